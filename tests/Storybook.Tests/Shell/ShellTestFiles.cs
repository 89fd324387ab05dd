/*
 * Gives a test its own folder under the system's temporary path, with helpers to write text and
 * silent sound files into it. The random name keeps tests from sharing files, and Dispose removes
 * the folder with all its contents.
 */
namespace Storybook.Tests.Shell;

/// <summary>A throw-away folder for a test's packaged assets or data, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "storybook-shell-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    /// <summary>A mono 16-bit PCM WAV of silence.</summary>
    public void Wav(string relative, double seconds, int rate = 8000)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        // Samples are rounded before doubling, so the byte count stays even: 0.5 s at 8000 gives
        // 4000 samples and 8000 bytes.
        int bytes = (int)Math.Round(seconds * rate) * 2;
        using var w = new BinaryWriter(System.IO.File.Create(full));
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        w.Write(new byte[bytes]);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder may be left
        // behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
