using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Storybook.Platform.Tests.Audio;

/// <summary>Writes tiny sound files for the tests: PCM WAV, and the Ogg pages a length reader looks at.</summary>
internal static class AudioFiles
{
    // Every test of this assembly runs without a sound card.
    [ModuleInitializer]
    internal static void SilenceAudio() => Environment.SetEnvironmentVariable("STORYBOOK_AUDIO", "off");

    /// <summary>A 16-bit PCM WAV of silence; <paramref name="declaredDataSize"/> overrides the data chunk's size field.</summary>
    public static void Wav(string path, double seconds, int rate = 22050, int channels = 1, uint? declaredDataSize = null,
        bool listChunkFirst = false)
    {
        int bytes = (int)Math.Round(seconds * rate) * channels * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        if (listChunkFirst) { w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0); } // odd size: padded
        w.Write("data"u8); w.Write(declaredDataSize ?? (uint)bytes);
        w.Write(new byte[bytes]);
    }

    /// <summary>
    /// An Ogg stream whose pages are well formed but whose audio packets are filler: the identification header
    /// (Vorbis or Opus), some pages, and a last page whose granule position counts <paramref name="samples"/>.
    /// </summary>
    public static void Ogg(string path, long samples, int rate = 44100, bool opus = false, int preSkip = 0, int fillerPages = 3)
    {
        const uint serial = 0x5EED;
        using var fs = File.Create(path);
        byte[] id;
        if (opus)
        {
            id = new byte[19];
            "OpusHead"u8.CopyTo(id); id[8] = 1; id[9] = 2;
            BinaryPrimitives.WriteUInt16LittleEndian(id.AsSpan(10), (ushort)preSkip);
            BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        }
        else
        {
            id = new byte[30];
            id[0] = 1; Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1); id[11] = 2;
            BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
            id[28] = 0xB8; id[29] = 1;
        }
        Page(fs, serial, 0, 2, 0, id);
        var filler = new byte[200];
        new Random(7).NextBytes(filler);
        for (int i = 0; i < fillerPages; i++) Page(fs, serial, (uint)(i + 1), 0, samples * (i + 1) / (fillerPages + 1), filler);
        Page(fs, serial, (uint)(fillerPages + 1), 4, samples, filler);
    }

    static void Page(Stream s, uint serial, uint sequence, byte type, long granule, byte[] packet)
    {
        var segs = new List<byte>();
        int left = packet.Length;
        while (left >= 255) { segs.Add(255); left -= 255; }
        segs.Add((byte)left);
        var h = new byte[27];
        "OggS"u8.CopyTo(h); h[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(18), sequence);
        h[26] = (byte)segs.Count;
        s.Write(h); s.Write(segs.ToArray()); s.Write(packet);
    }
}
