/*
 * Checks the synthesized sounds by measuring their samples rather than comparing them with stored
 * recordings. The theories take their cases from the sound bank's own lists, so a cue or loop
 * added there is tested without a change here. Cues and loops have separate limits, since a cue
 * must fade out while a loop must run on into its own start. The remaining tests cover repeatable
 * synthesis, the WAV bytes and the conversion to 16 bits.
 */
using System.Buffers.Binary;
using Isledig.Engine.Audio;
using Isledig.Engine.Tests.Storage;

namespace Isledig.Engine.Tests.Audio;

/// <summary>The synthesized sounds: each is there, audible, short, unclipped and ends in silence; the loops join without a seam.</summary>
public sealed class SoundBankTests
{
    public static TheoryData<SoundCue> Cues => new(SoundBank.Cues);
    public static TheoryData<SoundLoop> Loops => new(SoundBank.Loops);

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_is_a_short_audible_clip_that_starts_and_ends_quietly(SoundCue cue)
    {
        var clip = SoundBank.Create(cue);

        Assert.InRange(clip.Duration, 0.04f, 1.3f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Peak(), 0.5f, 1f);
        // The peak alone would let through a clip with one loud sample and silence around it; the
        // RMS level rules that out.
        Assert.True(clip.Rms() > 0.02f, $"{cue} is nearly silent (rms {clip.Rms():0.000})");
        // No click at either end: the first and last samples sit near zero.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f, $"{cue} starts at {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{cue} ends at {clip.Samples[^1]}");
        // Most of the sound is near its start: feedback must be heard when it happens.
        var firstHalf = clip.Samples.AsSpan(0, clip.Samples.Length / 2).ToArray().Sum(s => s * s);
        // Squared samples measure energy, so the first half must carry more than half of the
        // total. With an odd length the middle sample counts to the second half.
        Assert.True(firstHalf > 0.5f * clip.Samples.Sum(s => s * s), $"{cue} is back-heavy");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_are_long_audible_and_join_without_a_step(SoundLoop loop)
    {
        var clip = SoundBank.Create(loop);

        Assert.True(clip.Duration >= 10, $"{loop} lasts {clip.Duration} s");
        Assert.InRange(clip.Peak(), 0.5f, 1f);
        Assert.True(clip.Rms() > 0.03f);
        // Across the seam the wave moves no more than it does between any two neighbouring samples.
        var s = clip.Samples;
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // The step from the last sample back to the first is the one heard when the loop restarts.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"seam step {MathF.Abs(s[0] - s[^1])}, largest step inside {largestStep}");
    }

    [Fact]
    public void Synthesis_is_the_same_on_every_run()
    {
        // Each cue is synthesized twice and compared sample by sample, so unseeded randomness
        // would fail here.
        foreach (var cue in SoundBank.Cues) Assert.Equal(SoundBank.Create(cue).Samples, SoundBank.Create(cue).Samples);
    }

    [Fact]
    public void Each_cue_written_as_a_wav_file_reads_back_as_16_bit_mono_pcm_of_its_samples()
    {
        using var folder = new TempFolder();
        foreach (var cue in SoundBank.Cues)
        {
            var clip = SoundBank.Create(cue);
            var path = folder.File(cue + ".wav");
            File.WriteAllBytes(path, clip.ToWav());

            var bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            Assert.Equal("RIFF"u8.ToArray(), span[..4].ToArray());
            // A RIFF size leaves out the eight bytes of the tag and the size field itself.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
            Assert.Equal("WAVEfmt "u8.ToArray(), span[8..16].ToArray());
            // In order: format 1 (PCM), one channel, the sample rate and 16 bits per sample.
            Assert.Equal((1, 1, clip.SampleRate, 16), (
                BinaryPrimitives.ReadInt16LittleEndian(span[20..]), BinaryPrimitives.ReadInt16LittleEndian(span[22..]),
                BinaryPrimitives.ReadInt32LittleEndian(span[24..]), (int)BinaryPrimitives.ReadInt16LittleEndian(span[34..])));
            Assert.Equal("data"u8.ToArray(), span[36..40].ToArray());
            Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
            // The loudest sample is compared because a silent one could match by chance. MaxBy
            // ranks by magnitude but returns the signed value, which IndexOf then finds.
            var peakIndex = Array.IndexOf(clip.Samples, clip.Samples.MaxBy(MathF.Abs));
            // Samples start after the 44-byte header at two bytes each, so sample 100 is read at
            // byte 244.
            Assert.Equal(SoundClip.ToPcm16(clip.Samples[peakIndex]), BinaryPrimitives.ReadInt16LittleEndian(span[(44 + 2 * peakIndex)..]));
        }
    }

    /// <summary>
    /// Full scale is 32767 in both directions, and the limit applies after scaling: -1 gives
    /// -32767, while -3 scales to -98301 and stops at -32768. Limiting the input to -1 first would
    /// give -32767 there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-3f, short.MinValue)]
    public void Samples_beyond_full_scale_clip_instead_of_wrapping(float sample, short expected) =>
        Assert.Equal(expected, SoundClip.ToPcm16(sample));
}
