using System.Buffers.Binary;

namespace Orrin.Media;

/// <summary>
/// The PCM WAV files the sample banks use: ContentBuilder writes them with <see cref="WriteMono16"/>, the
/// audio service reads their length with <see cref="TryReadLength"/> (it plays nothing itself).
/// </summary>
public static class WavFormat
{
    /// <summary>A 16-bit mono PCM file of the samples (each −1..1, clamped).</summary>
    public static byte[] WriteMono16(ReadOnlySpan<float> samples, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return bytes;
    }

    /// <summary>A sine tone of the frequency, with short linear fades at both ends so that it starts and stops without a click.</summary>
    public static byte[] SineTone(float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 22050)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var fade = Math.Min(n / 2, sampleRate / 100);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var env = fade == 0 ? 1f : Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            samples[i] = amplitude * env * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        }
        return WriteMono16(samples, sampleRate);
    }

    /// <summary>The playing time of a PCM WAV file in seconds; false when the bytes are not one.</summary>
    public static bool TryReadLength(ReadOnlySpan<byte> file, out float seconds)
    {
        seconds = 0;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8)) return false;
        var byteRate = 0;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file[(pos + 4)..]);
            if (size < 0) return false;
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length) return false;
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 8)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return false;
                var length = Math.Min(size, file.Length - body);
                seconds = (float)length / byteRate;
                return true;
            }
            pos = body + size + (size & 1);
        }
        return false;
    }
}
