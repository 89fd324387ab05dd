using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Pictures put on the graphics card with room for the picture alone. The drawing library creates a texture
/// before it sets its filter, and while the filter still asks for smaller copies the driver may set room aside
/// for all of them (a third more memory, held in the program's own memory by a software driver); these
/// pictures are drawn without smaller copies, so the texture is told so before its picture is given.
/// </summary>
static unsafe class SingleLevelTextures
{
    const uint Texture2D = 0x0DE1, TextureBinding2D = 0x8069;
    const uint MinFilter = 0x2801, MagFilter = 0x2800, MaxLevel = 0x813D, WrapS = 0x2802, WrapT = 0x2803;
    const int Linear = 0x2601, ClampToEdge = 0x812F;
    const int Rgba8 = 0x8058;
    const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>The texture, or null where the graphics library cannot be called directly (the drawing library's own way then).</summary>
    public static RL.Texture2D? Load(byte* rgba, int width, int height)
    {
        if (unavailable) return null;
        try
        {
            int bound = 0;
            glGetIntegerv(TextureBinding2D, &bound);
            uint id = 0;
            glGenTextures(1, &id);
            if (id == 0) return null;
            glBindTexture(Texture2D, id);
            glTexParameteri(Texture2D, MaxLevel, 0);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glTexParameteri(Texture2D, WrapS, ClampToEdge);
            glTexParameteri(Texture2D, WrapT, ClampToEdge);
            glTexImage2D(Texture2D, 0, Rgba8, width, height, 0, Rgba, UnsignedByte, rgba);
            glBindTexture(Texture2D, (uint)bound);
            return new RL.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with that channel for its opacity (a font atlas kept in a quarter
    /// of the memory of four channels, or half of grey and opacity); false where the graphics library cannot be called.
    /// </summary>
    public static bool ReadAsWhiteWithOpacity(uint id)
    {
        if (unavailable) return false;
        try
        {
            int bound = 0;
            glGetIntegerv(TextureBinding2D, &bound);
            glBindTexture(Texture2D, id);
            int* swizzle = stackalloc int[] { One, One, One, Red };
            glTexParameteriv(Texture2D, SwizzleRgba, swizzle);
            glBindTexture(Texture2D, (uint)bound);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    const uint SwizzleRgba = 0x8E46;
    const int One = 1, Red = 0x1903;

    const string Gl = "libGL.so.1";
    [DllImport(Gl)] static extern void glGetIntegerv(uint name, int* value);
    [DllImport(Gl)] static extern void glGenTextures(int n, uint* ids);
    [DllImport(Gl)] static extern void glBindTexture(uint target, uint id);
    [DllImport(Gl)] static extern void glTexParameteri(uint target, uint name, int value);
    [DllImport(Gl)] static extern void glTexParameteriv(uint target, uint name, int* values);
    [DllImport(Gl)] static extern void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);
}
