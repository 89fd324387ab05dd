using System.Runtime.InteropServices;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Shows a part of the back buffer in the window without swapping, so the back buffer keeps its pixels for the
/// next frame. Only with a software drawing library on X11, where drawing is what costs and the copy is a plain
/// upload of the part; elsewhere frames are swapped whole as usual.
/// </summary>
internal sealed class SubBufferPresent
{
    const string Gl = "libGL.so.1";
    const int Renderer = 0x1F01;

    [DllImport(Gl)] static extern IntPtr glGetString(int name);
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern nuint glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void CopySubBuffer(IntPtr display, nuint drawable, int x, int y, int width, int height);

    readonly IntPtr display;
    readonly nuint drawable;
    readonly CopySubBuffer copy;

    SubBufferPresent(IntPtr display, nuint drawable, CopySubBuffer copy) => (this.display, this.drawable, this.copy) = (display, drawable, copy);

    /// <summary>The window's copy of a back-buffer part, or null where it is not had or not worth it.</summary>
    public static SubBufferPresent? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var renderer = Marshal.PtrToStringAnsi(glGetString(Renderer)) ?? "";
            if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) && !renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)) return null;
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var f = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (f == IntPtr.Zero) return null;
            return new SubBufferPresent(display, drawable, Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(f));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport("libX11.so.6")] static extern int XDestroyImage(IntPtr image);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>What the window shows (RGBA rows from the top), or null where it cannot be read (not wholly on the screen); for a window alone on its screen.</summary>
    public byte[]? ReadShown(int width, int height)
    {
        XSync(display, 0);
        // the drawable is the library's own, not the window: the screen is read where the window stands
        var at = Raylib_cs.Raylib.GetWindowPosition();
        int screen = XDefaultScreen(display);
        if (at.X < 0 || at.Y < 0 || at.X + width > XDisplayWidth(display, screen) || at.Y + height > XDisplayHeight(display, screen)) return null;
        var image = XGetImage(display, XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)width, (uint)height, ~(nuint)0, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) return null;
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit layout)
            var data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
            if (bits != 32 || IntPtr.Size != 8) return null;
            var rgba = new byte[width * height * 4];
            var row = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    rgba[i] = row[x * 4 + 2]; rgba[i + 1] = row[x * 4 + 1]; rgba[i + 2] = row[x * 4]; rgba[i + 3] = 255;
                }
            }
            return rgba;
        }
        finally { XDestroyImage(image); }
    }

    /// <summary>Shows this part of the back buffer (GL window coordinates: from the bottom left).</summary>
    public void Show(int x, int y, int width, int height) => copy(display, drawable, x, y, width, height);
}
