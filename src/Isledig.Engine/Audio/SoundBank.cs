namespace Isledig.Engine.Audio;

/// <summary>
/// The game's sounds, made in code from a few synthesized parts: no file to ship or download, the
/// same clip on every run. One-shots are short and normalized; <see cref="Settings"/> sets how
/// loud each plays against the others. The loops join seamlessly.
/// </summary>
public static class SoundBank
{
    public static IReadOnlyList<SoundCue> Cues { get; } = Enum.GetValues<SoundCue>();
    public static IReadOnlyList<SoundLoop> Loops { get; } = Enum.GetValues<SoundLoop>();

    public static SoundCueSettings Settings(SoundCue cue) => cue switch
    {
        SoundCue.Swing => new(0.32f, PitchVariation: 0.08f, MinInterval: 0.06f),
        SoundCue.Hit => new(0.75f, PitchVariation: 0.07f, MinInterval: 0.05f),
        SoundCue.BlockDugOut => new(0.8f, PitchVariation: 0.06f, MinInterval: 0.08f),
        // A stack filling up climbs a little scale; so does one emptying.
        SoundCue.PixelLands => new(0.38f, PitchVariation: 0.03f, MinInterval: 0.035f, RunStep: 1, RunSteps: 9, RunWindow: 0.45f),
        SoundCue.PixelHandedOver => new(0.36f, PitchVariation: 0.03f, MinInterval: 0.04f, RunStep: 1, RunSteps: 9, RunWindow: 0.5f),
        SoundCue.SiteBuilt => new(0.8f, PitchVariation: 0, MinInterval: 0.3f),
        SoundCue.Upgrade => new(0.75f, PitchVariation: 0, MinInterval: 0.3f),
        SoundCue.CoinPaid => new(0.45f, PitchVariation: 0.02f, MinInterval: 0.05f, RunStep: 0.5f, RunSteps: 8, RunWindow: 0.35f),
        SoundCue.RowCleared => new(0.8f, PitchVariation: 0.02f, MinInterval: 0.15f),
        SoundCue.Button => new(0.4f, PitchVariation: 0.03f, MinInterval: 0.03f),
        SoundCue.Popup => new(0.45f, PitchVariation: 0.02f, MinInterval: 0.1f),
        _ => new(0.5f),
    };

    /// <summary>How loud each loop plays at full effects (sea) or music volume, against the one-shots.</summary>
    public static float LoopGain(SoundLoop loop) => loop == SoundLoop.Sea ? 0.22f : 0.3f;

    public static SoundClip Create(SoundCue cue) => cue switch
    {
        SoundCue.Swing => Swing(),
        SoundCue.Hit => Hit(),
        SoundCue.BlockDugOut => BlockDugOut(),
        SoundCue.PixelLands => PixelLands(),
        SoundCue.PixelHandedOver => PixelHandedOver(),
        SoundCue.SiteBuilt => SiteBuilt(),
        SoundCue.Upgrade => Upgrade(),
        SoundCue.CoinPaid => CoinPaid(),
        SoundCue.RowCleared => RowCleared(),
        SoundCue.Button => Button(),
        SoundCue.Popup => Popup(),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    };

    public static SoundClip Create(SoundLoop loop) => loop switch
    {
        SoundLoop.Sea => Sea(),
        SoundLoop.Music => Music(),
        _ => throw new ArgumentOutOfRangeException(nameof(loop), loop, null),
    };

    // A short airy whoosh: noise through a band that rises and falls with the tool's arc.
    private static SoundClip Swing()
    {
        var s = new Synth(0.22f, seed: 11);
        s.Noise(0, 0.11f, 1f, new Envelope(0.07f, 0.03f), 450, 2400, resonance: 1.6f);
        s.Noise(0.09f, 0.13f, 0.8f, new Envelope(0.005f, 0.04f), 2400, 700, resonance: 1.6f);
        return s.ToClip("swing");
    }

    // A dull thump with a crack on top: the tool biting into packed pixels.
    private static SoundClip Hit()
    {
        var s = new Synth(0.2f, seed: 12);
        s.Tone(0, 0.18f, 170, 55, 1f, Envelope.Percussive(0.06f));
        s.Tone(0, 0.06f, 340, 260, 0.35f, Envelope.Percussive(0.025f), Waveform.Triangle);
        s.Noise(0, 0.05f, 2.2f, Envelope.Percussive(0.012f), 3200, 1400, resonance: 0.8f);
        return s.ToClip("hit");
    }

    // Crumbling: a low thud under a patter of small grains, and a bright pop as the block lets go.
    private static SoundClip BlockDugOut()
    {
        var s = new Synth(0.42f, seed: 13);
        s.Tone(0, 0.3f, 110, 42, 0.9f, Envelope.Percussive(0.09f));
        for (var i = 0; i < 9; i++)
        {
            var at = 0.02f + s.Random.NextSingle() * 0.3f;
            var centre = 900 + s.Random.NextSingle() * 1800;
            s.Noise(at, 0.09f, 1.6f * (1 - at), Envelope.Percussive(0.018f + s.Random.NextSingle() * 0.02f), centre, centre * 0.7f, resonance: 1.2f);
        }
        s.Tone(0.01f, 0.12f, 900, 1500, 0.25f, Envelope.Percussive(0.03f));
        return s.ToClip("block dug out");
    }

    // A light wooden tick: one pixel settling on the stack.
    private static SoundClip PixelLands()
    {
        var s = new Synth(0.1f, seed: 14);
        s.Tone(0, 0.09f, 1250, 980, 1f, Envelope.Percussive(0.022f), Waveform.Triangle);
        s.Tone(0, 0.04f, 2600, 2400, 0.2f, Envelope.Percussive(0.008f));
        return s.ToClip("pixel lands", 0.8f);
    }

    // A round rising bloop: a pixel hopping off towards its taker.
    private static SoundClip PixelHandedOver()
    {
        var s = new Synth(0.13f, seed: 15);
        s.Tone(0, 0.12f, 620, 1080, 1f, new Envelope(0.004f, 0.035f));
        s.Tone(0, 0.12f, 1240, 2160, 0.15f, new Envelope(0.004f, 0.02f));
        return s.ToClip("pixel handed over", 0.8f);
    }

    // A little fanfare: a thump, then a bright major arpeggio of bells.
    private static SoundClip SiteBuilt()
    {
        var s = new Synth(1.2f, seed: 16);
        s.Tone(0, 0.3f, 150, 60, 0.7f, Envelope.Percussive(0.08f));
        s.Noise(0, 0.25f, 0.9f, Envelope.Percussive(0.06f), 600, 250, lowPass: true);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++) s.Bell(0.06f + i * 0.085f, Synth.Note(notes[i]), i == notes.Length - 1 ? 0.6f : 0.45f, 0.18f + i * 0.05f);
        s.Mallet(0.06f, Synth.Note(60), 0.3f, 0.3f);
        return s.ToClip("site built");
    }

    // A rising sweep that lands on a chord: something got better.
    private static SoundClip Upgrade()
    {
        var s = new Synth(1f, seed: 17);
        s.Tone(0, 0.36f, 300, 1200, 0.5f, new Envelope(0.2f, 0.1f), Waveform.Triangle);
        s.Noise(0, 0.36f, 0.5f, new Envelope(0.25f, 0.06f), 800, 5000, resonance: 1.2f);
        foreach (var n in (int[])[79, 83, 86]) s.Bell(0.34f, Synth.Note(n), 0.4f, 0.22f);
        s.Bell(0.46f, Synth.Note(91), 0.3f, 0.2f);
        return s.ToClip("upgrade");
    }

    // The classic two-note coin.
    private static SoundClip CoinPaid()
    {
        var s = new Synth(0.42f, seed: 18);
        s.Tone(0, 0.08f, 988, 988, 0.6f, new Envelope(0.002f, 0.06f, 0.03f), Waveform.SoftSquare);
        s.Tone(0.07f, 0.35f, 1319, 1319, 0.6f, new Envelope(0.002f, 0.09f, 0.02f), Waveform.SoftSquare);
        s.Bell(0.07f, 2637, 0.12f, 0.05f);
        return s.ToClip("coin paid", 0.8f);
    }

    // A sweep up into a bright stab over a low boom: a whole row gone.
    private static SoundClip RowCleared()
    {
        var s = new Synth(0.85f, seed: 19);
        s.Noise(0, 0.3f, 1f, new Envelope(0.22f, 0.05f), 500, 6000, resonance: 1.4f);
        s.Tone(0.25f, 0.5f, 120, 45, 0.8f, Envelope.Percussive(0.12f));
        foreach (var n in (int[])[84, 88, 91]) s.Bell(0.26f, Synth.Note(n), 0.35f, 0.16f);
        s.Mallet(0.26f, Synth.Note(72), 0.35f, 0.2f);
        return s.ToClip("row cleared");
    }

    // A crisp, short click.
    private static SoundClip Button()
    {
        var s = new Synth(0.06f, seed: 20);
        s.Tone(0, 0.05f, 1900, 1500, 0.8f, Envelope.Percussive(0.009f));
        s.Noise(0, 0.02f, 1.2f, Envelope.Percussive(0.004f), 4000, 3000);
        return s.ToClip("button", 0.8f);
    }

    // Two soft rising notes: something opened.
    private static SoundClip Popup()
    {
        var s = new Synth(0.28f, seed: 21);
        s.Mallet(0, Synth.Note(79), 0.6f, 0.06f);
        s.Mallet(0.07f, Synth.Note(84), 0.7f, 0.08f);
        return s.ToClip("popup", 0.8f);
    }

    /// <summary>Length of the sea loop; its swells repeat a whole number of times in it.</summary>
    public const float SeaSeconds = 16f;

    // Surf: low rumbling noise that swells and ebbs like waves, with a hiss of foam on each crest.
    private static SoundClip Sea()
    {
        const int rate = 22050;
        const float overlap = 0.5f;
        var length = SeaSeconds + overlap;
        var rumble = new Synth(length, rate, seed: 23);
        rumble.Noise(0, length, 1f, new Envelope(0, 0, length), 420, 420, resonance: 0.6f, lowPass: true);
        var foam = new Synth(length, rate, seed: 24);
        foam.Noise(0, length, 1f, new Envelope(0, 0, length), 2600, 2600, resonance: 0.5f);
        var mixed = new float[rumble.Samples.Length];
        for (var i = 0; i < mixed.Length; i++)
        {
            var swell = Swell(i / (float)rate);
            mixed[i] = rumble.Samples[i] * 3f * (0.4f + 0.6f * swell) + foam.Samples[i] * 0.3f * swell * swell * swell;
        }
        return SeamlessLoop(mixed, (int)(SeaSeconds * rate), rate, "sea", 0.7f);
    }

    // Waves of three lengths that each fit the loop a whole number of times, so the swell repeats exactly.
    private static float Swell(float t)
    {
        var w = 2 * MathF.PI * t / SeaSeconds;
        var v = 0.55f * MathF.Sin(w * 3) + 0.3f * MathF.Sin(w * 5 + 1.3f) + 0.15f * MathF.Sin(w * 8 + 0.4f);
        return MathF.Max(0, v * 0.5f + 0.5f);
    }

    /// <summary>
    /// Folds a sound rendered a little longer than the loop into a loop of <paramref name="length"/>
    /// samples: noise does not end where it began, so what was rendered past the end is cross-faded
    /// into the start (equal power, the two being uncorrelated). The last sample of the loop then
    /// runs on into the first exactly as it ran on into the overlap.
    /// </summary>
    internal static SoundClip SeamlessLoop(float[] rendered, int length, int rate, string name, float peak)
    {
        var fade = rendered.Length - length;
        if (fade <= 0 || fade > length) throw new ArgumentException("The overlap must be shorter than the loop.", nameof(rendered));
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (var i = 0; i < fade; i++)
        {
            var x = (i + 0.5f) / fade * MathF.PI / 2;
            loop[i] = rendered[i] * MathF.Sin(x) + rendered[length + i] * MathF.Cos(x);
        }
        var max = 0f;
        foreach (var v in loop) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
            for (var i = 0; i < loop.Length; i++) loop[i] *= peak / max;
        return new SoundClip(name, loop, rate);
    }

    public const int MusicTempo = 96;
    public const int MusicBars = 8;

    // An easy island tune: a mallet arpeggio over a soft bass, C - Am - F - G twice, with a melody
    // the second time round. Notes ringing past the end carry on into the start.
    private static SoundClip Music()
    {
        const int rate = 22050;
        var beat = 60f / MusicTempo;
        var bar = beat * 4;
        var s = new Synth(bar * MusicBars, rate, seed: 25, wrap: true);
        (int Bass, int[] Chord)[] progression =
        [
            (48, [60, 64, 67, 72]),
            (45, [57, 60, 64, 69]),
            (41, [53, 57, 60, 65]),
            (43, [55, 59, 62, 67]),
        ];
        int[] pattern = [0, 2, 1, 3, 2, 1, 3, 2];
        for (var b = 0; b < MusicBars; b++)
        {
            var (bass, chord) = progression[b % progression.Length];
            var start = b * bar;
            s.Mallet(start, Synth.Note(bass), 0.55f, 0.5f);
            s.Mallet(start + 2 * beat, Synth.Note(bass + 7), 0.35f, 0.4f);
            for (var i = 0; i < pattern.Length; i++)
                s.Mallet(start + i * beat / 2, Synth.Note(chord[pattern[i]]), i % 2 == 0 ? 0.28f : 0.2f, 0.22f);
        }
        // The melody, as (bar, beat, note, beats).
        (int Bar, float Beat, int Note)[] melody =
        [
            (4, 0, 76), (4, 1.5f, 79), (4, 3, 76),
            (5, 0, 81), (5, 2, 79), (5, 3, 76),
            (6, 0, 72), (6, 1.5f, 74), (6, 3, 76),
            (7, 0, 74), (7, 2, 71), (7, 3, 74),
        ];
        foreach (var (b, at, note) in melody) s.Bell(b * bar + at * beat, Synth.Note(note), 0.3f, 0.35f);
        return s.ToClip("music", 0.8f);
    }
}
