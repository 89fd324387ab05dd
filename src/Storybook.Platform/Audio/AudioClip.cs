using System.Buffers.Binary;

namespace Storybook.Platform.Audio;

/// <summary>
/// A sound file and its length. The length is read from the file header (WAV, Ogg Vorbis, Ogg Opus) without
/// decoding; other formats are decoded once to count their frames. An unreadable file gives an invalid clip.
/// </summary>
public sealed class AudioClip
{
    public string Path { get; }
    /// <summary>Seconds of sound; 0 for an invalid clip.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public bool IsValid { get; }
    /// <summary>Why the clip is invalid, for the log.</summary>
    public string? Problem { get; }

    AudioClip(string path, double length, int sampleRate, int channels)
    {
        Path = path; Length = (float)length; SampleRate = sampleRate; Channels = channels; IsValid = true;
    }

    AudioClip(string path, string problem) { Path = path; Problem = problem; }

    /// <summary>Reads the clip's header; never throws.</summary>
    public static AudioClip Probe(string path)
    {
        try
        {
            var kind = Data.SafeFile.KindOf(path);
            if (kind == Data.SafeFile.Kind.Missing) return new AudioClip(path, "file not found");
            if (kind != Data.SafeFile.Kind.Regular) return new AudioClip(path, "not a regular file");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> magic = stackalloc byte[4];
            if (fs.Read(magic) < 4) return new AudioClip(path, "file too short");
            fs.Position = 0;
            if (magic.SequenceEqual("RIFF"u8)) return ReadWav(path, fs);
            if (magic.SequenceEqual("OggS"u8)) return ReadOgg(path, fs);
            return Decode(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or OverflowException or NotSupportedException)
        {
            return new AudioClip(path, ex.Message);
        }
    }

    // RIFF/WAVE: the "fmt " chunk gives the byte rate, the "data" chunk the byte count.
    static AudioClip ReadWav(string path, FileStream fs)
    {
        var br = new BinaryReader(fs);
        br.ReadUInt32();
        br.ReadUInt32();
        if (br.ReadUInt32() != 0x45564157) return new AudioClip(path, "RIFF file is not WAVE"); // "WAVE"
        int channels = 0, rate = 0, byteRate = 0, format = -1;
        while (fs.Length - fs.Position >= 8)
        {
            uint id = br.ReadUInt32();
            long size = br.ReadUInt32();
            long bodyStart = fs.Position;
            if (id == 0x20746D66) // "fmt "
            {
                if (size < 16) return new AudioClip(path, "WAV fmt chunk too short");
                format = br.ReadUInt16();
                channels = br.ReadUInt16();
                rate = (int)br.ReadUInt32();
                byteRate = (int)br.ReadUInt32();
            }
            else if (id == 0x61746164) // "data"
            {
                if (format < 0) return new AudioClip(path, "WAV data before fmt chunk");
                if (format is not (1 or 3 or 0xFFFE)) return new AudioClip(path, $"WAV format {format} is not PCM");
                if (byteRate <= 0 || rate <= 0) return new AudioClip(path, "WAV fmt chunk has no rate");
                // Writers that stream leave the size unset (0 or all ones): the data runs to the end of the file.
                long remaining = fs.Length - bodyStart;
                if (size == 0 || size > remaining) size = remaining;
                return new AudioClip(path, size / (double)byteRate, rate, channels);
            }
            fs.Position = bodyStart + size + (size & 1);
        }
        return new AudioClip(path, "WAV file has no data chunk");
    }

    // Ogg: the first packet names the codec and its rate; the last page's granule position counts the samples.
    static AudioClip ReadOgg(string path, FileStream fs)
    {
        var head = new byte[Math.Min(fs.Length, 4096)];
        fs.ReadExactly(head);
        if (head.Length < 28) return new AudioClip(path, "Ogg file too short");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(14));
        int segments = head[26];
        int packet = 27 + segments;
        if (packet + 19 > head.Length) return new AudioClip(path, "Ogg first page is cut short");
        var p = head.AsSpan(packet);
        int rate, channels;
        long preSkip = 0;
        if (p[0] == 1 && p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            channels = p[11];
            rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(p.Slice(12));
        }
        else if (p.Slice(0, 8).SequenceEqual("OpusHead"u8))
        {
            channels = p[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(p.Slice(10));
            rate = 48000; // Opus granules always count at 48 kHz
        }
        else return new AudioClip(path, "Ogg stream is neither Vorbis nor Opus");
        if (rate <= 0) return new AudioClip(path, "Ogg stream has no sample rate");

        // A page is at most 65,307 bytes, so the last page that ends a packet lies in the file's tail.
        long tailStart = Math.Max(0, fs.Length - 65536 * 2);
        var tail = new byte[fs.Length - tailStart];
        fs.Position = tailStart;
        fs.ReadExactly(tail);
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != (byte)'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8) || tail[i + 4] != 0) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 14)) != serial) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule < 0) continue; // no packet ends on this page
            return new AudioClip(path, Math.Max(0, granule - preSkip) / (double)rate, rate, channels);
        }
        return new AudioClip(path, "Ogg file has no final page");
    }

    // Anything else (mp3, flac, qoa): decoded once; needs no audio device.
    static AudioClip Decode(string path)
    {
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".mp3" or ".flac" or ".qoa")) return new AudioClip(path, $"unknown sound format \"{ext}\"");
        var wave = Raylib_cs.Raylib.LoadWave(path);
        try
        {
            if (wave.SampleRate == 0 || wave.SampleCount == 0) return new AudioClip(path, "file could not be decoded");
            return new AudioClip(path, wave.SampleCount / (double)wave.SampleRate, (int)wave.SampleRate, (int)wave.Channels);
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }
    }

    public override string ToString() => IsValid ? $"{Path} ({Length:0.###} s)" : $"{Path} ({Problem})";
}
