/*
 * Maps each bare clip name to a length in seconds and a method that adds voices to a Track.
 * SoundSynth creates a Track of that length, seeded from the name, runs the method once and has
 * Track.Render turn the sum into samples. Render scales the peak to a fixed level, so a gain
 * counts only against the others in its clip. Start times and lengths are in seconds, and Track
 * cuts a voice that runs past the clip's end. Noise calls in a clip draw on one generator, so
 * reordering them changes the samples.
 */
using Kavrintol.Client.Lib;
using static Kavrintol.Desktop.Audio.Track;

namespace Kavrintol.Desktop.Audio;

/// <summary>How each sound of the game is made: its length and the voices mixed into it. Wood knocks and thuds
/// for the pieces, small brass-like phrases for results, filtered noise for slides and paper.</summary>
internal static class ClipRecipes
{
    /// <summary>Clip name to (length in seconds, voices).</summary>
    public static readonly IReadOnlyDictionary<string, (double Seconds, Action<Track> Build)> All =
        new Dictionary<string, (double, Action<Track>)>(StringComparer.Ordinal)
        {
            // SoundSynth strips the folder and ".wav" before its lookup, so keys must be bare
            // names. When a melody gets longer, its seconds here must grow too, or its end is cut
            // off.
            [AudioUtil.ButtonClick] = (0.07, Click),
            [AudioUtil.ChessSelected] = (0.11, Select),
            [AudioUtil.ChessSwitch] = (0.2, Swap),
            [AudioUtil.ChessMoving] = (0.32, Moving),
            [AudioUtil.ChessMoved] = (0.26, Moved),
            [AudioUtil.ChessEatWin] = (0.5, BattleWon),
            [AudioUtil.ChessEatLose] = (0.55, BattleLost),
            [AudioUtil.ChessDraw] = (0.45, BattleEven),
            [AudioUtil.ShowFlag] = (0.66, Flag),
            [AudioUtil.PlayerDead] = (0.92, PlayerOut),
            [AudioUtil.Win] = (1.25, Win),
            [AudioUtil.Lose] = (1.25, Lose),
            [AudioUtil.Draw] = (1.0, Draw),
            [AudioUtil.JoinGame] = (0.48, Join),
            [AudioUtil.OpenGate] = (0.5, OpenGate),
            [AudioUtil.CloseGate] = (0.6, CloseGate),
            [AudioUtil.ShowFormationList] = (0.35, Paper),
            [AudioUtil.CountDown] = (1.0, Tick),
            [AudioUtil.Ready] = (0.9, Ready),
            [AudioUtil.Begin] = (1.3, Begin),
        };

    /// <summary>
    /// The release lies inside the note's length. A 0.11 s note starts releasing at 0.06 s, still
    /// near 0.9 of full level, so short notes sound accented and only long ones settle towards
    /// 0.55.
    /// </summary>
    private static readonly Envelope Brass = new(0.012, 0.18, 0.55, 0.05);
    private static readonly Envelope Held = new(0.015, 0.35, 0.6, 0.25);

    private static void Click(Track t)
    {
        // Voices start at 2 ms because Render fades in over the first 1.5 ms, which would blunt an
        // attack placed at zero.
        t.Mode(0.002, 2400, 0.006, 1);
        t.Mode(0.002, 3900, 0.004, 0.45);
        t.Mode(0.002, 1300, 0.01, 0.3);
        t.Noise(0.002, 0.02, 3000, 2500, Pass.Band, 1.5, Envelope.Struck(0.002, 0.0004), 0.5);
    }

    private static void Select(Track t)
    {
        t.Knock(0.002, 1250, 0.014, 1);
        t.Tone(0.004, 0.06, Note(86), Note(86), Wave.Triangle, Envelope.Struck(0.018, 0.002), 0.3);
    }

    private static void Swap(Track t)
    {
        t.Knock(0.002, 1150, 0.012, 0.9);
        t.Knock(0.075, 1550, 0.014, 1);
    }

    private static void Moving(Track t)
    {
        // Attack and release take 0.12 s each of the 0.32 s, so the slide swells and fades without
        // a hard edge.
        t.Noise(0, 0.32, 500, 1800, Pass.Band, 0.9, new Envelope(0.12, 0.12, 0.35, 0.12), 1);
        t.Noise(0, 0.32, 350, 250, Pass.Low, 0.7, new Envelope(0.1, 0.15, 0.3, 0.12), 0.4);
    }

    private static void Moved(Track t)
    {
        t.Knock(0.002, 175, 0.07, 1);
        t.Thud(0.002, 120, 80, 0.05, 0.6);
    }

    private static void BattleWon(Track t)
    {
        t.Thud(0.002, 150, 70, 0.04, 0.6);
        t.Noise(0.002, 0.05, 1800, 1200, Pass.Band, 1, Envelope.Struck(0.008), 0.5);
        Brassy(t, 0.04, 0.14, Note(76), 0.5);
        Brassy(t, 0.16, 0.32, Note(81), 0.6, vibrato: true);
        // Note 93 is an octave above note 81 (1760 against 880 Hz) and adds a short shimmer to the
        // second brass note.
        t.Tone(0.16, 0.32, Note(93), Note(93), Wave.Sine, Envelope.Struck(0.08, 0.005), 0.12);
    }

    private static void BattleLost(Track t)
    {
        t.Tone(0.002, 0.5, 150, 45, Wave.Sine, new Envelope(0.003, 0.18, 0, 0.1), 1);
        t.Tone(0.002, 0.5, 110, 55, Wave.Triangle, new Envelope(0.003, 0.12, 0, 0.1), 0.35, lowpass: 500);
        t.Noise(0.002, 0.2, 400, 120, Pass.Low, 0.8, Envelope.Struck(0.06), 0.6);
    }

    private static void BattleEven(Track t)
    {
        t.Thud(0.002, 130, 70, 0.07, 1);
        t.Knock(0.002, 300, 0.03, 0.35);
        // This thud would last 0.08 * 6 = 0.48 s but is cut after 0.28 s, when it has decayed to
        // about 3%; Render's closing fade smooths the cut.
        t.Thud(0.17, 120, 62, 0.08, 1);
        t.Knock(0.17, 270, 0.03, 0.35);
    }

    private static void Flag(Track t)
    {
        Brassy(t, 0, 0.11, Note(72), 0.5);
        Brassy(t, 0.1, 0.11, Note(76), 0.5);
        // Ends at 0.2 + 0.46 = 0.66 s, exactly the clip's length in the table.
        Brassy(t, 0.2, 0.46, Note(79), 0.6, vibrato: true);
    }

    private static void PlayerOut(Track t)
    {
        int[] notes = [69, 64, 60, 57];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start every 0.16 s and overlap by 0.02 s. The last starts at 0.48 s and its
            // 0.44 s fill the 0.92 s clip, so adding a note means lengthening the clip.
            double start = i * 0.16, length = i == notes.Length - 1 ? 0.44 : 0.18;
            t.Tone(start, length, Note(notes[i]), Note(notes[i]), Wave.Triangle, Held, 0.6, lowpass: 2500);
            // Twelve semitones down is half the frequency, a quiet octave below the melody.
            t.Tone(start, length, Note(notes[i] - 12), Note(notes[i] - 12), Wave.Sine, Held, 0.25);
        }
    }

    private static void Win(Track t)
    {
        Brassy(t, 0, 0.13, Note(72), 0.45);
        Brassy(t, 0.12, 0.13, Note(76), 0.45);
        Brassy(t, 0.24, 0.17, Note(79), 0.45);
        Brassy(t, 0.4, 0.85, Note(84), 0.55, vibrato: true);
        // The chord enters with the last melody note at 0.4 s, and both end with the clip at 1.25
        // s.
        foreach (int n in (int[])[60, 64, 67])
            t.Tone(0.4, 0.85, Note(n), Note(n), Wave.Triangle, Held, 0.22, lowpass: 2000);
        t.Thud(0.4, 110, 60, 0.06, 0.2);
    }

    private static void Lose(Track t)
    {
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
            Sad(t, i * 0.25, 0.26, Note(notes[i]), Note(notes[i]));
        // The final note glides down a semitone while it sounds, where the three before it hold
        // their pitch.
        Sad(t, 0.75, 0.5, Note(64), Note(63));
    }

    private static void Draw(Track t)
    {
        foreach (int n in (int[])[62, 67, 69])
            t.Tone(0, 0.46, Note(n), Note(n), Wave.Triangle, new Envelope(0.02, 0.2, 0.5, 0.15), 0.3, lowpass: 1800);
        // Enters 0.01 s before the first chord ends, so that chord's release hides the change.
        foreach (int n in (int[])[60, 67, 72])
            t.Tone(0.45, 0.55, Note(n), Note(n), Wave.Triangle, new Envelope(0.02, 0.25, 0.45, 0.25), 0.3, lowpass: 1800);
    }

    private static void Join(Track t)
    {
        Bell(t, 0.002, Note(79), 0.5);
        Bell(t, 0.12, Note(84), 0.6);
    }

    private static void OpenGate(Track t)
    {
        t.Noise(0, 0.42, 250, 1400, Pass.Low, 1.6, new Envelope(0.08, 0.3, 0.7, 0.1), 1);
        t.Tone(0, 0.42, 55, 85, Wave.Triangle, new Envelope(0.06, 0.3, 0.6, 0.1), 0.45, lowpass: 300);
        t.Knock(0.4, 140, 0.05, 0.7);
    }

    private static void CloseGate(Track t)
    {
        // Sweeps the filter down where OpenGate sweeps it up; the thud and knock at 0.4 s land as
        // the noise fades out.
        t.Noise(0, 0.42, 1400, 250, Pass.Low, 1.6, new Envelope(0.06, 0.3, 0.7, 0.08), 1);
        t.Tone(0, 0.42, 85, 50, Wave.Triangle, new Envelope(0.06, 0.3, 0.6, 0.08), 0.45, lowpass: 300);
        t.Thud(0.4, 95, 45, 0.07, 1.1);
        t.Knock(0.4, 120, 0.04, 0.5);
    }

    private static void Paper(Track t)
    {
        // The tremolo moves the level between 1 and 0.65 about every 43 ms, some eight times in
        // the clip, which gives the rustle.
        t.Noise(0, 0.34, 2500, 6000, Pass.Band, 0.7, new Envelope(0.1, 0.1, 0.4, 0.14), 1, tremoloHz: 23,
            tremoloDepth: 0.35);
        t.Noise(0, 0.34, 5000, 7000, Pass.High, 0.7, new Envelope(0.12, 0.1, 0.3, 0.14), 0.3);
    }

    private static void Tick(Track t)
    {
        // One tick a second; the clip is exactly one second so the loop keeps time.
        t.Mode(0.003, 3200, 0.004, 1);
        t.Mode(0.003, 5200, 0.0025, 0.5);
        t.Mode(0.003, 1900, 0.008, 0.4);
        // The longest mode here lasts 0.015 * 7 = 0.105 s, so the loop's seam falls in near
        // silence.
        t.Mode(0.003, 1000, 0.015, 0.25);
        t.Noise(0.003, 0.01, 4000, 4000, Pass.High, 0.7, Envelope.Struck(0.001, 0.0003), 0.4);
    }

    private static void Ready(Track t)
    {
        Drum(t, 0.002, 1);
        Gong(t, 0.01, Note(55), 0.55, 0.7);
    }

    private static void Begin(Track t)
    {
        Drum(t, 0.002, 0.7);
        Drum(t, 0.15, 1);
        // The gong enters 5 ms after the second, louder drum, so the two are heard as one stroke.
        Gong(t, 0.155, Note(50), 0.8, 0.85);
    }

    private static void Brassy(Track t, double start, double length, double hz, double gain, bool vibrato = false)
    {
        // The cutoff follows the pitch, which keeps the tone colour alike from note to note. A
        // vibratoHz of 0 turns vibrato off whatever the depth.
        t.Tone(start, length, hz, hz, Wave.Square, Brass, gain * 0.6, lowpass: hz * 3, vibratoHz: vibrato ? 5.5 : 0,
            vibratoDepth: 0.005);
        t.Tone(start, length, hz, hz, Wave.Triangle, Brass, gain * 0.5, lowpass: hz * 6, vibratoHz: vibrato ? 5.5 : 0,
            vibratoDepth: 0.005);
    }

    private static void Sad(Track t, double start, double length, double from, double to)
    {
        // Capping the release at half the note keeps the attack clear of it: 0.13 s for the 0.26 s
        // notes, 0.15 s for the 0.5 s one.
        var envelope = new Envelope(0.03, 0.2, 0.6, Math.Min(0.15, length / 2));
        t.Tone(start, length, from, to, Wave.Square, envelope, 0.35, lowpass: 900, vibratoHz: 5, vibratoDepth: 0.006);
        t.Tone(start, length, from, to, Wave.Triangle, envelope, 0.45, lowpass: 1500, vibratoHz: 5, vibratoDepth: 0.006);
    }

    private static void Bell(Track t, double start, double hz, double gain)
    {
        t.Mode(start, hz, 0.12, gain);
        t.Mode(start, hz * 2.0, 0.06, gain * 0.3);
        // Higher partials are weaker and die sooner, so the bell starts bright and ends nearly
        // pure. The ratio 3.01 is slightly off the harmonic.
        t.Mode(start, hz * 3.01, 0.03, gain * 0.15);
    }

    private static void Drum(Track t, double start, double gain)
    {
        t.Tone(start, 0.35, 140, 62, Wave.Sine, Envelope.Struck(0.11, 0.002), gain);
        t.Noise(start, 0.1, 1500, 400, Pass.Low, 0.8, Envelope.Struck(0.025, 0.0008), gain * 0.5);
    }

    private static void Gong(Track t, double start, double hz, double decay, double gain)
    {
        // Paired by index with levels, so change both together. The close pair 1 and 1.006 beats
        // slowly, about 1.2 times a second at 196 Hz; the uneven ratios above it sound metallic.
        double[] ratios = [1, 1.006, 1.52, 2.03, 2.58, 3.21, 4.1];
        double[] levels = [0.5, 0.35, 0.35, 0.25, 0.18, 0.1, 0.06];
        // Seconds left in the clip after start.
        double length = t.Length / (double)SoundSynth.SampleRate - start;
        for (int i = 0; i < ratios.Length; i++)
        {
            // Higher partials swell in later and fade sooner: the first has a 4 ms attack and the
            // full decay, the seventh 64 ms and about a third of it.
            double attack = 0.004 + 0.01 * i, partialDecay = decay / (1 + 0.35 * i);
            double partialLength = Math.Min(length, attack + 7 * partialDecay);
            // For Ready and Begin the clip's end limits every partial, while the lowest is still
            // at roughly a fifth of its level or more. The release of up to 0.2 s brings it to
            // zero there.
            var envelope = new Envelope(attack, partialDecay, 0, Math.Min(0.2, partialLength / 3));
            t.Tone(start, partialLength, hz * ratios[i], hz * ratios[i], Wave.Sine, envelope, gain * levels[i]);
        }
    }
}
