using Storybook.Platform.Rendering;

namespace Storybook.Platform.Cameras;

/// <summary>
/// The live camera picture as a texture: a camera source and a <see cref="Texture2D"/> that holds its latest
/// frame. <see cref="Refresh"/> copies a new frame in at most once per engine frame; reading the pixels
/// refreshes first, so a reader always sees this frame's picture.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    long shownFrame;
    long refreshedInFrame = -1;

    public CameraTexture(ICameraSource source)
    {
        this.source = source;
        var first = source.availableResolutions.Count > 0 ? source.availableResolutions[0] : new CameraResolution(640, 480);
        int w = Math.Max(1, first.width), h = Math.Max(1, first.height);
        // the card is filled from the camera's own frame: no frame copy here unless someone asks for the bytes
        if (source is CameraSource own) texture = Texture2D.Fed(w, h, source.name, read => own.TryReadFrame(read, out _));
        else
        {
            texture = new Texture2D(w, h, source.name);
            texture.Fill(Color.Black);
        }
    }

    public ICameraSource source { get; }
    public Texture2D texture { get; }

    public string deviceName => source.name;
    public bool isPlaying => source.isPlaying;
    public int width => texture.width;
    public int height => texture.height;
    public int videoRotationAngle => source.videoRotationAngle;
    public bool videoVerticallyMirrored => source.videoVerticallyMirrored;

    /// <summary>Whether the latest refresh brought a new frame.</summary>
    public bool didUpdateThisFrame { get; private set; }

    public void Play() => source.Play();
    public void Stop() => source.Stop();

    /// <summary>Takes the source's latest frame into the texture when there is a new one; true when it did.</summary>
    public bool Refresh()
    {
        long frame = Engine.Current?.Time.frameCount ?? -2;
        if (frame == refreshedInFrame && frame != -2) return didUpdateThisFrame;
        refreshedInFrame = frame;
        didUpdateThisFrame = false;
        long latest = source.frameCount;
        if (latest == shownFrame) return false;
        if (texture.IsFed && source.width == texture.width && source.height == texture.height)
        {
            shownFrame = latest;
            texture.NewFrameFed();
            didUpdateThisFrame = true;
            return true;
        }
        // straight into the texture's own bytes when the frame is its size (a frame is a megabyte or more)
        var own = texture.IsFed ? texture.Pixels : texture.pixels;
        byte[]? into = own;
        if (!source.TryCopyFrame(ref into, out int w, out int h, out long number) || number == shownFrame) return false;
        shownFrame = number;
        if (ReferenceEquals(into, own) && w == texture.width && h == texture.height) texture.Apply();
        else texture.SetPixels(into!, w, h);
        didUpdateThisFrame = true;
        return true;
    }

    /// <summary>The current picture's RGBA bytes, row by row from the top (the texture's own array).</summary>
    public byte[] GetPixels()
    {
        Refresh();
        return texture.pixels;
    }

    public void Dispose() => source.Dispose();
}
