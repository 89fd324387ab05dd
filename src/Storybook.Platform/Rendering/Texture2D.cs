using System.Runtime.InteropServices;

namespace Storybook.Platform.Rendering;

/// <summary>
/// A picture held in memory as RGBA bytes, top row first. The window backend uploads it when drawn and again
/// after <see cref="Apply"/>. A picture read from a file, or drawn by <see cref="Drawn"/>, that no one else has
/// asked the bytes of lets them go once it is on the graphics card (which holds its own copy), and reads the file
/// or draws them again if they are needed.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width; this.height = height; this.name = name;
        data = new byte[width * height * 4];
    }

    byte[]? data;
    string? file;          // where the bytes came from, while they are still the file's
    Action<Texture2D>? paint; // what drew the bytes, while they are still what it draws
    bool handedOut;        // someone outside the drawing backend holds the byte array
    Func<Cameras.CameraSource.FrameReader, bool>? feed; // a live source the card is filled from in place

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] pixels
    {
        get
        {
            handedOut = true;
            return Pixels;
        }
    }

    /// <summary>The bytes for the drawing backend, read from the file again when they were let go.</summary>
    internal byte[] Pixels => data ??= ReadAgain();

    /// <summary>Whether the bytes are in memory now (false once let go after an upload).</summary>
    public bool PixelsInMemory => data != null;

    /// <summary>Whether the bytes are still the file's or the drawing's, so they can be made again.</summary>
    internal bool CanBeMadeAgain => (file != null || paint != null) && !handedOut;

    /// <summary>Whether <see cref="ReleaseUploadedPixels"/> lets the bytes go: they can be made again and no one else holds them.</summary>
    internal bool WillReleasePixels => CanBeMadeAgain && data != null;

    /// <summary>After an upload: lets the bytes go when they can be made again and no one else holds them.</summary>
    internal void ReleaseUploadedPixels()
    {
        if (WillReleasePixels) data = null;
    }

    /// <summary>
    /// A picture drawn by <paramref name="draw"/> on a clear one of that size. Like a picture from a file, it is
    /// drawn when its bytes are first wanted (a picture made for a panel never shown costs nothing), and its bytes
    /// go once it is on the graphics card; <paramref name="draw"/> runs again when they are wanted, so it must draw
    /// the same each time.
    /// </summary>
    public static Texture2D Drawn(int width, int height, string name, Action<Texture2D> draw)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        return new Texture2D(1, 1, name) { width = width, height = height, data = null, paint = draw, Version = 1 };
    }

    /// <summary>
    /// Makes this picture show a live source's frames without a copy of its own: the backend fills the card
    /// straight from <paramref name="read"/>'s bytes; the bytes are copied out only when someone asks for them.
    /// </summary>
    internal void FeedFrom(Func<Cameras.CameraSource.FrameReader, bool> read) => feed = read;

    /// <summary>
    /// A picture of a live source's frames that holds no bytes of its own from the start (see <see cref="FeedFrom"/>):
    /// opaque black until the source has a frame of its size.
    /// </summary>
    internal static Texture2D Fed(int width, int height, string name, Func<Cameras.CameraSource.FrameReader, bool> read)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        return new Texture2D(1, 1, name) { width = width, height = height, data = null, feed = read, Version = 1 };
    }

    /// <summary>Opaque black, what a live source's picture shows before its first frame.</summary>
    internal static void FillBlack(Span<byte> rgba)
    {
        rgba.Clear();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }

    /// <summary>Whether the card is filled straight from the live source (no one holds the bytes).</summary>
    internal bool IsFed => feed != null && !handedOut;

    /// <summary>The live source has a new frame: the bytes held, if any, are stale and go.</summary>
    internal void NewFrameFed()
    {
        if (!IsFed) return;
        data = null;
        Version++;
    }

    /// <summary>Hands the live source's frame to <paramref name="read"/> in place; false when there is none.</summary>
    internal bool ReadFed(Cameras.CameraSource.FrameReader read) => IsFed && feed!(read);

    /// <summary>After an upload straight from the live source: the bytes go (they are copied out again when wanted).</summary>
    internal void ReleaseFedPixels()
    {
        if (IsFed) data = null;
    }

    byte[] ReadAgain()
    {
        if (feed != null)
        {
            var copy = new byte[width * height * 4];
            int wantW = width, wantH = height;
            bool filled = false;
            feed((px, w, h) =>
            {
                if (w != wantW || h != wantH) return;
                px.AsSpan(0, copy.Length).CopyTo(copy);
                filled = true;
            });
            if (!filled) FillBlack(copy);
            return copy;
        }
        if (file == null)
        {
            var redrawn = new Texture2D(width, height, name);
            paint!(redrawn);
            return redrawn.data!;
        }
        var path = file!;
        var again = Read(path, out int w, out int h);
        if (again != null && w == width && h == height) return again;
        file = null;
        Log.Error($"Picture \"{path}\" could not be read, or changed or went away while in use; it shows empty.");
        return new byte[width * height * 4];
    }

    /// <summary>Grows each time the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>The bytes were changed: they are no longer the file's.</summary>
    void Changed()
    {
        if (file == null && paint == null) return;
        _ = Pixels;
        file = null;
        paint = null;
    }

    public void Apply()
    {
        Changed();
        Version++;
    }

    public void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        file = null;
        paint = null;
        width = w; height = h; data = new byte[w * h * 4]; Version++;
    }

    public Color GetPixel(int x, int y)
    {
        var px = Pixels;
        int i = (y * width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        Changed();
        var px = Pixels;
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
    }

    public void Fill(Color c)
    {
        Changed();
        var px = Pixels;
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        Version++;
    }

    /// <summary>Copies RGBA bytes in (a camera frame, a generated picture).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, int w, int h)
    {
        Resize(w, h);
        Changed();
        rgba[..(w * h * 4)].CopyTo(Pixels);
        Version++;
    }

    /// <summary>
    /// Loads a PNG or JPEG file; null with an error logged when it cannot be read. A PNG is read whole only when
    /// its bytes are first wanted (drawn, say), so a picture a scene holds but never shows costs no memory.
    /// </summary>
    public static Texture2D? Load(string path)
    {
        var kind = Data.SafeFile.KindOf(path);
        if (kind == Data.SafeFile.Kind.Missing) { Log.Error($"Picture \"{path}\" not found."); return null; }
        if (kind != Data.SafeFile.Kind.Regular) { Log.Error($"Picture \"{path}\" is not a regular file."); return null; }
        if (PngSize(path) is var (pw, ph))
            return new Texture2D(1, 1, Path.GetFileNameWithoutExtension(path)) { width = pw, height = ph, data = null, file = path };
        var bytes = Read(path, out int w, out int h);
        if (bytes == null) { Log.Error($"Picture \"{path}\" could not be read."); return null; }
        var tex = new Texture2D(1, 1, Path.GetFileNameWithoutExtension(path)) { width = w, height = h, data = bytes, file = path };
        return tex;
    }

    /// <summary>The size a PNG file's header states, or null for any other file or a header that makes no sense.</summary>
    static (int w, int h)? PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8)) return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        const int MaxSide = 16384;
        return w is > 0 and <= MaxSide && h is > 0 and <= MaxSide ? (w, h) : null;
    }

    static byte[]? Read(string path, out int width, out int height)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            width = image.Width; height = image.Height;
            if (image.Width <= 0 || image.Height <= 0) return null;
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
