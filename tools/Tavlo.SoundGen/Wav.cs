/*
 * Converts mono float samples to an in-memory WAV and back. Encode writes a fixed 44-byte header
 * and then the samples, and Decode reads fields at those same offsets instead of searching for
 * chunks, so a change to the header layout must be made in both.
 */
namespace Tavlo.SoundGen;

/// <summary>16-bit mono PCM WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte preamble: 44 - 8 = 36, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);    // byte rate
        w.Write((short)2);          // block align
        w.Write((short)16);         // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping first keeps the cast within 16 bits: 1.5 is stored as 32767, -1 as -32767.
            var v = Math.Round(Math.Clamp(s, -1f, 1f) * 32767.0);
            w.Write((short)v);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads back what <see cref="Encode"/> writes (used for the summary and by the checks).</summary>
    public static (float[] Samples, int SampleRate) Decode(byte[] bytes)
    {
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W') throw new InvalidDataException("not a WAV file");
        var rate = BitConverter.ToInt32(bytes, 24);
        var bits = BitConverter.ToInt16(bytes, 34);
        var channels = BitConverter.ToInt16(bytes, 22);
        if (bits != 16 || channels != 1) throw new InvalidDataException("expected 16-bit mono");
        var len = BitConverter.ToInt32(bytes, 40) / 2;
        var s = new float[len];
        // Dividing by 32768 keeps -32768 at exactly -1, so an encoded 1.0 returns as about
        // 0.99997.
        for (var i = 0; i < len; i++) s[i] = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768f;
        return (s, rate);
    }
}
