namespace Isledig.Engine.Audio;

/// <summary>
/// A mono buffer that synthesized events are mixed into: tones that glide between two pitches,
/// bells with inharmonic partials, mallet notes, and noise through a sweeping filter. With
/// <see cref="Wrap"/> set, whatever rings past the end continues from the start, so a loop made
/// here joins without a seam. The noise comes from a seeded generator: a clip is the same on every run.
/// </summary>
public sealed class Synth
{
    public Synth(float seconds, int sampleRate = SoundClip.DefaultSampleRate, int seed = 1, bool wrap = false)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Random = new Random(seed);
        Wrap = wrap;
    }

    public int SampleRate { get; }
    public float[] Samples { get; }
    public Random Random { get; }
    public bool Wrap { get; }

    public float Length => Samples.Length / (float)SampleRate;

    private void Add(int index, float value)
    {
        if (Wrap) index %= Samples.Length;
        else if (index >= Samples.Length) return;
        Samples[index] += value;
    }

    private int Start(float at) => Math.Max(0, (int)MathF.Round(at * SampleRate));

    private int Count(int start, float length)
    {
        var n = (int)MathF.Round(length * SampleRate);
        return Wrap ? n : Math.Min(n, Samples.Length - start);
    }

    /// <summary>A tone whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over its length.</summary>
    public Synth Tone(float at, float length, float from, float to, float amplitude, Envelope envelope, Waveform wave = Waveform.Sine)
    {
        var start = Start(at);
        var n = Count(start, length);
        var phase = 0.0;
        var f = (double)from;
        var step = Math.Pow(to / (double)from, 1.0 / Math.Max(1, n));
        for (var i = 0; i < n; i++)
        {
            phase += f / SampleRate;
            f *= step;
            var p = (float)(phase - Math.Floor(phase));
            Add(start + i, amplitude * envelope.Value(i / (float)SampleRate, length) * Shape(wave, p));
        }
        return this;
    }

    private static float Shape(Waveform wave, float p)
    {
        var x = 2 * MathF.PI * p;
        return wave switch
        {
            Waveform.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            Waveform.SoftSquare => (MathF.Sin(x) + MathF.Sin(3 * x) / 3 + MathF.Sin(5 * x) / 5) * 0.9f,
            _ => MathF.Sin(x),
        };
    }

    /// <summary>A struck bell: a few inharmonic partials, the higher ones dying faster.</summary>
    public Synth Bell(float at, float frequency, float amplitude, float decay)
    {
        ReadOnlySpan<(float Ratio, float Level, float DecayScale)> partials =
            [(1f, 1f, 1f), (2.01f, 0.45f, 0.6f), (3.0f, 0.22f, 0.4f), (4.2f, 0.12f, 0.25f)];
        foreach (var (ratio, level, decayScale) in partials)
        {
            var f = frequency * ratio;
            if (f > SampleRate * 0.45f) continue;
            Tone(at, decay * 5 * decayScale, f, f, amplitude * level, Envelope.Percussive(decay * decayScale));
        }
        return this;
    }

    /// <summary>A soft mallet note: the fundamental and a quickly fading fourth partial, like a marimba bar.</summary>
    public Synth Mallet(float at, float frequency, float amplitude, float decay)
    {
        Tone(at, decay * 5, frequency, frequency, amplitude, new Envelope(0.003f, decay));
        var overtone = frequency * 3.93f;
        if (overtone < SampleRate * 0.45f) Tone(at, decay * 2, overtone, overtone, amplitude * 0.18f, Envelope.Percussive(decay * 0.18f));
        return this;
    }

    /// <summary>
    /// White noise through a band-pass filter (two stages, for skirts steep enough to hear the band)
    /// whose centre glides from <paramref name="from"/> to <paramref name="to"/> Hz, at unit gain in
    /// the band; <paramref name="lowPass"/> takes a low-pass with the same glide as its cut-off instead.
    /// </summary>
    public Synth Noise(float at, float length, float amplitude, Envelope envelope, float from, float to, float resonance = 0.7f, bool lowPass = false)
    {
        var start = Start(at);
        var n = Count(start, length);
        float low1 = 0, band1 = 0, low2 = 0, band2 = 0;
        var damping = 1 / MathF.Max(0.1f, resonance);
        var step = MathF.Pow(to / from, 1f / Math.Max(1, n));
        var centre = from;
        for (var i = 0; i < n; i++)
        {
            var f = 2 * MathF.Sin(MathF.PI * MathF.Min(centre, SampleRate * 0.16f) / SampleRate);
            centre *= step;
            var x = Random.NextSingle() * 2 - 1;
            low1 += f * band1;
            band1 += f * (x - low1 - damping * band1);
            var stage1 = lowPass ? low1 : band1 * damping;
            low2 += f * band2;
            band2 += f * (stage1 - low2 - damping * band2);
            var y = lowPass ? low2 : band2 * damping;
            Add(start + i, amplitude * envelope.Value(i / (float)SampleRate, length) * y);
        }
        return this;
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>(time in seconds).</summary>
    public Synth Shape(Func<float, float> gain)
    {
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= gain(i / (float)SampleRate);
        return this;
    }

    /// <summary>
    /// Scales the buffer so its loudest sample is <paramref name="peak"/> and returns it as a clip.
    /// A one-shot (not <see cref="Wrap"/>) also fades out over its last few milliseconds.
    /// </summary>
    public SoundClip ToClip(string name, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        var scale = max > 0 ? peak / max : 0;
        var output = new float[Samples.Length];
        var fade = Wrap ? 0 : Math.Min(Samples.Length, (int)(Envelope.Release * SampleRate));
        for (var i = 0; i < output.Length; i++)
        {
            var left = Samples.Length - 1 - i;
            var f = left < fade ? left / (float)fade : 1f;
            output[i] = Samples[i] * scale * f;
        }
        return new SoundClip(name, output, SampleRate);
    }

    /// <summary>Frequency of a note given as a MIDI number (69 is the A at 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}
