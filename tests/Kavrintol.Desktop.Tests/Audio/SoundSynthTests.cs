/*
 * Checks the synthesized clips as plain sample data, without playing them. The names come from two
 * sides, the constants of AudioUtil read by reflection and SoundSynth.ClipNames, and the two must
 * agree. Theories then run over the names to check length, level, silent edges and centring.
 * Features boils a clip down to three numbers so that each pair can be compared, and the remaining
 * tests cover the PCM bytes and the lookup of names.
 */
using System.Buffers.Binary;
using System.Reflection;
using Kavrintol.Client.Lib;
using Kavrintol.Desktop.Audio;

namespace Kavrintol.Desktop.Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Held as a double so that dividing a peak by it does not round down to zero.
    /// </summary>
    private const double FullScale = short.MaxValue;

    /// <summary>Every clip name the client plays, read from its constants so a new sound cannot be forgotten.</summary>
    public static TheoryData<string> ClientClips() => [.. ClientClipNames()];

    /// <summary>
    /// IsLiteral picks out the constants. ClipFolder is left out because it is a path, not a clip.
    /// Any other public constant added to AudioUtil is taken for a clip name, and one that is not a
    /// string would break the cast.
    /// </summary>
    private static IEnumerable<string> ClientClipNames() =>
        typeof(AudioUtil).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != nameof(AudioUtil.ClipFolder))
            .Select(f => (string)f.GetRawConstantValue()!);

    public static TheoryData<string> AllClips() => [.. SoundSynth.ClipNames];

    [Theory]
    [MemberData(nameof(ClientClips))]
    public void Every_clip_the_client_plays_is_made(string clip)
    {
        Assert.True(SoundSynth.IsKnown(clip));
        Assert.True(SoundSynth.IsKnown(AudioUtil.ClipFolder + clip));
        Assert.False(SoundSynth.GetSamples(clip).IsEmpty);
    }

    [Fact]
    public void No_clip_is_made_that_the_client_does_not_name()
    {
        // Equal compares in order, so ClipNames itself must be sorted ordinally.
        var named = ClientClipNames().Order(StringComparer.Ordinal);
        Assert.Equal(named, SoundSynth.ClipNames);
    }

    [Theory]
    // clip, shortest and longest plausible length in seconds
    [InlineData(AudioUtil.ButtonClick, 0.03, 0.12)]
    [InlineData(AudioUtil.ChessSelected, 0.05, 0.15)]
    [InlineData(AudioUtil.ChessSwitch, 0.12, 0.3)]
    [InlineData(AudioUtil.ChessMoving, 0.2, 0.45)]
    [InlineData(AudioUtil.ChessMoved, 0.15, 0.35)]
    [InlineData(AudioUtil.ChessEatWin, 0.3, 0.7)]
    [InlineData(AudioUtil.ChessEatLose, 0.3, 0.7)]
    [InlineData(AudioUtil.ChessDraw, 0.3, 0.7)]
    [InlineData(AudioUtil.ShowFlag, 0.4, 0.9)]
    [InlineData(AudioUtil.PlayerDead, 0.6, 1.2)]
    [InlineData(AudioUtil.Win, 1.0, 1.5)]
    [InlineData(AudioUtil.Lose, 1.0, 1.5)]
    [InlineData(AudioUtil.Draw, 0.7, 1.3)]
    [InlineData(AudioUtil.JoinGame, 0.2, 0.8)]
    [InlineData(AudioUtil.OpenGate, 0.4, 0.7)]
    [InlineData(AudioUtil.CloseGate, 0.4, 0.7)]
    [InlineData(AudioUtil.ShowFormationList, 0.2, 0.5)]
    [InlineData(AudioUtil.CountDown, 1.0, 1.0)]
    [InlineData(AudioUtil.Ready, 0.6, 1.4)]
    [InlineData(AudioUtil.Begin, 0.8, 1.6)]
    public void A_clip_lasts_a_plausible_time(string clip, double shortest, double longest)
    {
        double seconds = SoundSynth.GetDuration(clip).TotalSeconds;
        // Both ends are included, which is why CountDown with 1.0 and 1.0 demands exactly one
        // second.
        Assert.InRange(seconds, shortest, longest);
    }

    [Fact]
    public void The_ticking_loop_is_exactly_one_second_so_it_keeps_time()
    {
        // The loop repeats end to start, so each sample too many or too few would shift the tick a
        // little further on every round.
        Assert.Equal(SoundSynth.SampleRate, SoundSynth.GetSamples(AudioUtil.CountDown).Length);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void A_clip_never_clips_and_peaks_near_minus_three_decibels(string clip)
    {
        var samples = SoundSynth.GetSamples(clip).Span;
        int peak = 0;
        // Widened to int first, because Math.Abs throws on the lowest short, which has no positive
        // counterpart.
        foreach (short s in samples)
            peak = Math.Max(peak, Math.Abs((int)s));
        Assert.True(peak < FullScale * 0.95, $"{clip} peaks at {peak}");
        // The range is a peak of about 20675 to 26027. A clip of pure silence fails too, as the
        // logarithm of zero is minus infinity.
        Assert.InRange(20 * Math.Log10(peak / FullScale), -4.0, -2.0);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void A_clip_starts_and_ends_in_silence(string clip)
    {
        var samples = SoundSynth.GetSamples(clip).Span;
        const int edge = 16;
        // Each of the 16 samples at either end must stay below about 328, so that starting or
        // stopping makes no audible click.
        for (int i = 0; i < edge; i++)
        {
            Assert.True(Math.Abs((int)samples[i]) < FullScale * 0.01, $"{clip} starts loud at sample {i}");
            Assert.True(Math.Abs((int)samples[^(i + 1)]) < FullScale * 0.01, $"{clip} ends loud at sample -{i + 1}");
        }
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void A_clip_carries_no_offset(string clip)
    {
        var samples = SoundSynth.GetSamples(clip).Span;
        double sum = 0;
        foreach (short s in samples)
            sum += s;
        // The mean sample must lie within about 328 of zero.
        Assert.True(Math.Abs(sum / samples.Length) < FullScale * 0.01, $"{clip} is off centre");
    }

    [Fact]
    public void No_two_clips_sound_alike()
    {
        // Two clips count as alike when their length, pitch (zero crossings) and loudness curve all nearly match.
        var features = SoundSynth.ClipNames.ToDictionary(n => n, n => Features(SoundSynth.GetSamples(n).Span));
        // The ordinal comparison takes each pair once and never sets a clip against itself.
        foreach (string a in SoundSynth.ClipNames)
            foreach (string b in SoundSynth.ClipNames.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                var (fa, fb) = (features[a], features[b]);
                // All three must be near, so a clear difference in one is enough to tell two clips
                // apart.
                bool alike = Near(fa.Seconds, fb.Seconds, 0.05) && Near(fa.Crossings, fb.Crossings, 0.1)
                    && Near(fa.Centre, fb.Centre, 0.1);
                Assert.False(alike, $"{a} and {b} sound alike");
            }
    }

    [Fact]
    public void The_same_clip_is_the_same_buffer_each_time()
    {
        Assert.True(SoundSynth.GetPcm(AudioUtil.Win).Span.SequenceEqual(SoundSynth.GetPcm(AudioUtil.Win).Span));
        var pcm = SoundSynth.GetPcm(AudioUtil.Win).Span;
        var samples = SoundSynth.GetSamples(AudioUtil.Win).Span;
        Assert.Equal(samples.Length * 2, pcm.Length);
        // A sample takes two bytes, so sample 1000 starts at byte 2000.
        Assert.Equal(samples[1000], BinaryPrimitives.ReadInt16LittleEndian(pcm[2000..]));
    }

    /// <summary>
    /// The folder is matched by exact case: the lower-case "audio/sfx/win" comes back whole.
    /// </summary>
    [Theory]
    [InlineData("audio/SFX/win", "win")]
    [InlineData("win", "win")]
    [InlineData("audio/SFX/win.wav", "win")]
    [InlineData("audio/SFX/", "")]
    [InlineData("audio/sfx/win", "audio/sfx/win")]
    public void A_clip_path_names_its_clip(string path, string name)
    {
        Assert.Equal(name, SoundSynth.ClipName(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("audio/SFX/")]
    [InlineData("audio/SFX/trumpet")]
    [InlineData("WIN")]
    public void An_unknown_clip_is_refused_clearly(string clip)
    {
        // All three ways in must agree: two answer false and the third throws.
        Assert.False(SoundSynth.IsKnown(clip));
        Assert.False(SoundSynth.TryGetPcm(clip, out _));
        Assert.Throws<ArgumentException>(() => SoundSynth.GetSamples(clip));
    }

    /// <summary>
    /// Crossings are counted per sample, and Centre is the mean position weighted by energy, as a
    /// fraction of the length. For 0, 100, -100, 0 there are 2 crossings in 4 samples, giving 0.5,
    /// and the centre is 30000 / 20000 / 4 = 0.375.
    /// </summary>
    private static (double Seconds, double Crossings, double Centre) Features(ReadOnlySpan<short> samples)
    {
        int crossings = 0;
        double energy = 0, weighted = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            // Zero counts as positive, so a run of zeros after a positive sample adds no crossing.
            if (i > 0 && (samples[i - 1] < 0) != (samples[i] < 0))
                crossings++;
            double e = (double)samples[i] * samples[i];
            energy += e;
            weighted += e * i;
        }
        return (samples.Length / (double)SoundSynth.SampleRate, crossings / (double)samples.Length,
            weighted / energy / samples.Length);
    }

    /// <summary>
    /// The tolerance scales with the larger value: 1.0 and 1.04 are near at 0.05, since 0.04 is
    /// within 0.052.
    /// </summary>
    private static bool Near(double a, double b, double relative) =>
        Math.Abs(a - b) <= relative * Math.Max(Math.Abs(a), Math.Abs(b));
}
