using System.Buffers.Binary;

namespace Isledig.Engine.Audio;

/// <summary>
/// A mono sound as float samples in [-1, 1] at a fixed rate: what the synthesizer makes and what an
/// audio back end loads. <see cref="ToWav"/> gives the bytes of a 16-bit PCM WAV file, which every
/// back end and every sound editor reads.
/// </summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square over the whole clip.</summary>
    public float Rms()
    {
        if (Samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in Samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / Samples.Length);
    }

    /// <summary>The samples as signed 16-bit integers, clipped to the range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(Samples[i]);
        return pcm;
    }

    public static short ToPcm16(float sample) => (short)Math.Clamp((int)MathF.Round(sample * short.MaxValue), short.MinValue, short.MaxValue);

    public const int WavHeaderSize = 44;

    /// <summary>A complete 16-bit mono PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        var bytes = new byte[WavHeaderSize + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(WavHeaderSize + 2 * i)..], ToPcm16(Samples[i]));
        return bytes;
    }
}
