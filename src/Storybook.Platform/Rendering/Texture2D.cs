using System.Runtime.InteropServices;

namespace Storybook.Platform.Rendering;

/// <summary>
/// A picture held in memory as RGBA bytes, top row first. The window backend uploads it when drawn and again
/// after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width; this.height = height; this.name = name;
        pixels = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Grows each time the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    public void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w; height = h; pixels = new byte[w * h * 4]; Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
        Version++;
    }

    /// <summary>Copies RGBA bytes in (a camera frame, a generated picture).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, int w, int h)
    {
        Resize(w, h);
        rgba[..(w * h * 4)].CopyTo(pixels);
        Version++;
    }

    /// <summary>Loads a PNG or JPEG file; null with an error logged when it cannot be read.</summary>
    public static Texture2D? Load(string path)
    {
        var kind = Data.SafeFile.KindOf(path);
        if (kind == Data.SafeFile.Kind.Missing) { Log.Error($"Picture \"{path}\" not found."); return null; }
        if (kind != Data.SafeFile.Kind.Regular) { Log.Error($"Picture \"{path}\" is not a regular file."); return null; }
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) { Log.Error($"Picture \"{path}\" could not be read."); return null; }
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(image.Width, image.Height, Path.GetFileNameWithoutExtension(path));
            unsafe { new ReadOnlySpan<byte>(image.Data, tex.pixels.Length).CopyTo(tex.pixels); }
            return tex;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
