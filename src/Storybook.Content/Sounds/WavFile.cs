/*
 * Converts between a signal's samples and WAV bytes in memory, keeping no state between calls.
 * Encode writes a fixed header followed by two-byte little-endian samples, so every offset is
 * known in advance. Decode assumes no such layout: it walks the chunks, remembers the fields of
 * "fmt " and returns at the first "data" chunk. Encode scales by 32767 and Decode divides by
 * 32768, so a round trip is close but not always exact.
 */
using System.Buffers.Binary;

namespace Storybook.Content.Sounds;

/// <summary>16-bit PCM mono RIFF/WAVE files.</summary>
public static class WavFile
{
    /// <summary>The file's bytes: a 44-byte header and the samples, clamped to [-1, 1] and rounded.</summary>
    public static byte[] Encode(Signal s)
    {
        int dataBytes = s.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);               // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);               // mono
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)s.Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(s.Rate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);               // block align
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);              // bits
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (int i = 0; i < s.Length; i++)
        {
            // Scaling by 32767 keeps +1 within a short; 32768 would overflow. 0.5 gives 16383.5,
            // which rounds to the even 16384.
            double v = Math.Clamp(s.Samples[i], -1, 1) * 32767;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Round(v, MidpointRounding.ToEven));
        }
        return bytes;
    }

    /// <summary>Reads back a file this class wrote (or any plain 16-bit mono PCM WAV): rate and samples in [-1, 1].</summary>
    public static (int Rate, double[] Samples) Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            // A chunk that claims more bytes than remain is cut to what is there, so a truncated
            // file still yields its samples.
            var body = bytes.Slice(pos + 8, Math.Min(size, bytes.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // "fmt " must come before "data"; otherwise these fields are still 0 and the file
                // is refused.
                if (format != 1 || channels != 1 || bits != 16)
                    throw new InvalidDataException($"expected 16-bit mono PCM, found format {format}, {channels} channel(s), {bits} bits");
                var samples = new double[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768.0;
                return (rate, samples);
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
