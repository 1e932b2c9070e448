/*
 * Converts between interleaved float samples and the bytes of a 16-bit PCM WAV. Encode lays down a
 * fixed 44-byte header and then the samples, while Decode walks the chunks and so also accepts
 * other chunks ahead of the data. Both scale by 32767, so a sample within -1..1 survives the round
 * trip to within rounding.
 */
using System.Buffers.Binary;

namespace Elementa.AssetGen.Sound;

/// <summary>16-bit PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>Writes interleaved samples (-1..1) as 16-bit PCM.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the product within ±32767, so the cast to short cannot wrap;
            // 2.0 is stored as 32767.
            double v = Math.Clamp(samples[i], -1f, 1f) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Round(v));
        }
        return b;
    }

    /// <summary>Reads a 16-bit PCM WAV back into floats; null when the bytes are not such a file.</summary>
    public static (float[] Samples, int SampleRate, int Channels)? Decode(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8)) return null;
        int pos = 12, rate = 0, ch = 0, bits = 0;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            if (len < 0 || pos + 8 + len > s.Length) return null;
            var body = s.Slice(pos + 8, len);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) return null;
                ch = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format must come before the data: if no fmt chunk has been read, bits is
                // still 0 and the result is null.
                if (bits != 16 || ch <= 0) return null;
                var outp = new float[len / 2];
                for (int i = 0; i < outp.Length; i++) outp[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32767f;
                return (outp, rate, ch);
            }
            // Chunks are padded to an even length, and the pad byte is not in len: a 5-byte body
            // moves pos by 14.
            pos += 8 + len + (len & 1);
        }
        return null;
    }
}
