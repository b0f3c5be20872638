using System.Runtime.CompilerServices;

namespace Kavrintol.Desktop.Audio;

/// <summary>Oscillator shapes; the square and the triangle are smoothed by the tone's low-pass.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    Square,
}

/// <summary>Filter responses of the state-variable filter.</summary>
internal enum Pass
{
    Low,
    Band,
    High,
}

/// <summary>An amplitude envelope: a smooth attack, an exponential decay (time constant) towards the sustain
/// level, and a smooth release over the last part of the note.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A struck sound: quick attack, decaying to nothing.</summary>
    public static Envelope Struck(double decay, double attack = 0.001) => new(attack, decay, 0, Math.Min(0.01, decay));

    /// <summary>Steps through this envelope one sample at a time for a note of <paramref name="length"/> seconds.</summary>
    public Cursor Start(double length, double rate) => new(this, length, rate);

    /// <summary>Walks an envelope sample by sample.</summary>
    public struct Cursor
    {
        private readonly int attack, releaseStart, release, end;
        private readonly double sustain, decayStep;
        private double decayed;
        private int index;

        public Cursor(Envelope envelope, double length, double rate)
        {
            attack = (int)(envelope.Attack * rate);
            end = (int)(length * rate);
            release = (int)(envelope.Release * rate);
            releaseStart = end - release;
            sustain = envelope.Sustain;
            decayStep = Math.Exp(-1 / (Math.Max(envelope.Decay, 1e-6) * rate));
            decayed = 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Next()
        {
            int i = index++;
            if (i >= end)
                return 0;
            double level;
            if (i < attack)
                level = 0.5 - 0.5 * Math.Cos(Math.PI * i / attack);
            else
            {
                level = sustain + (1 - sustain) * decayed;
                decayed *= decayStep;
            }
            if (release > 0 && i > releaseStart)
                level *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - releaseStart) / release);
            return level;
        }
    }
}

/// <summary>A mono mixing buffer at <see cref="SoundSynth.SampleRate"/> with a few voices (tones with glides,
/// struck modes, filtered noise) and a final render to 16-bit samples: DC removal, normalisation, a soft limiter
/// and fades at both ends.</summary>
internal sealed class Track
{
    private const double Rate = SoundSynth.SampleRate;
    private readonly float[] data;
    private uint noiseState;

    public Track(double seconds, uint seed)
    {
        data = new float[(int)Math.Round(seconds * Rate)];
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int Length => data.Length;

    /// <summary>MIDI note number to frequency (A4 = 69 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A pitched tone starting at <paramref name="start"/>; the frequency glides exponentially from
    /// <paramref name="from"/> to <paramref name="to"/>; an optional vibrato and a two-pole low-pass soften it.</summary>
    public void Tone(double start, double length, double from, double to, Wave wave, Envelope envelope, double gain,
        double lowpass = 0, double vibratoHz = 0, double vibratoDepth = 0)
    {
        int first = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), data.Length - first);
        double phase = 0, lp1 = 0, lp2 = 0;
        double a = lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * lowpass / Rate) : 1;
        double glide = from, glideStep = Math.Pow(to / from, 1 / (length * Rate));
        var level = envelope.Start(length, Rate);
        for (int i = 0; i < count; i++)
        {
            double f = glide;
            glide *= glideStep;
            if (vibratoHz > 0)
            {
                double t = i / Rate;
                f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t) * Math.Min(1, t / 0.15);
            }
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double s = wave switch
            {
                Wave.Sine => Sine(phase),
                Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                _ => phase < 0.5 ? 1 : -1,
            };
            lp1 += a * (s - lp1);
            lp2 += a * (lp1 - lp2);
            data[first + i] += (float)(lp2 * level.Next() * gain);
        }
    }

    /// <summary>A struck resonance: a sine that dies away with the time constant <paramref name="decay"/>.</summary>
    public void Mode(double start, double frequency, double decay, double gain) =>
        Tone(start, Math.Min(decay * 7, 3), frequency, frequency, Wave.Sine, Envelope.Struck(decay, 0.0006), gain);

    /// <summary>A wooden knock: a few inharmonic modes over a base frequency and a short filtered noise burst.</summary>
    public void Knock(double start, double baseHz, double decay, double gain)
    {
        Mode(start, baseHz, decay, gain);
        Mode(start, baseHz * 2.41, decay * 0.55, gain * 0.5);
        Mode(start, baseHz * 4.07, decay * 0.3, gain * 0.25);
        Noise(start, 0.02, baseHz * 3, baseHz * 2, Pass.Band, 1.2, Envelope.Struck(0.003, 0.0004), gain * 0.6);
    }

    /// <summary>A low thud: a sine whose pitch falls fast, with low noise for the body.</summary>
    public void Thud(double start, double fromHz, double toHz, double decay, double gain)
    {
        Tone(start, decay * 6, fromHz, toHz, Wave.Sine, Envelope.Struck(decay, 0.002), gain);
        Noise(start, decay * 3, 900, 200, Pass.Low, 0.8, Envelope.Struck(decay * 0.35, 0.001), gain * 0.45);
    }

    /// <summary>White noise through a state-variable filter whose cutoff sweeps exponentially; an optional
    /// tremolo (depth 0–1) roughens it.</summary>
    public void Noise(double start, double length, double fromHz, double toHz, Pass pass, double q, Envelope envelope,
        double gain, double tremoloHz = 0, double tremoloDepth = 0)
    {
        int first = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), data.Length - first);
        double ic1 = 0, ic2 = 0, k = 1 / q, a1 = 0, a2 = 0, a3 = 0;
        double cutoff = fromHz, cutoffStep = Math.Pow(toHz / fromHz, 1 / (length * Rate));
        var envelopeLevel = envelope.Start(length, Rate);
        for (int i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
            {
                // The sweep is slow next to the sample rate: new coefficients every 16 samples are enough.
                double g = Math.Tan(Math.PI * Math.Min(cutoff, Rate * 0.45) / Rate);
                a1 = 1 / (1 + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            cutoff *= cutoffStep;
            double v0 = NextNoise();
            double v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            double s = pass switch
            {
                Pass.Low => v2,
                Pass.Band => v1,
                _ => v0 - k * v1 - v2,
            };
            double level = envelopeLevel.Next() * gain;
            if (tremoloHz > 0)
                level *= 1 - tremoloDepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * tremoloHz * i / Rate));
            data[first + i] += (float)(s * level);
        }
    }

    /// <summary>The finished clip: DC removed, peak set to <paramref name="peak"/> of full scale through a soft
    /// limiter, and raised-cosine fades at both ends so no clip starts or stops with a click.</summary>
    public short[] Render(double peak = 0.708, double drive = 1.5, double fadeIn = 0.0015, double fadeOut = 0.01)
    {
        var x = new double[data.Length];
        double r = 1 - 2 * Math.PI * 20 / Rate, prevIn = 0, prevOut = 0;
        for (int i = 0; i < data.Length; i++)
        {
            prevOut = data[i] - prevIn + r * prevOut;
            prevIn = data[i];
            x[i] = prevOut;
        }
        int inCount = Math.Min((int)(fadeIn * Rate), x.Length), outCount = Math.Min((int)(fadeOut * Rate), x.Length);
        for (int i = 0; i < inCount; i++)
            x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / inCount);
        for (int i = 0; i < outCount; i++)
            x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / outCount);

        double max = 0;
        foreach (double v in x)
            max = Math.Max(max, Math.Abs(v));
        double scale = max > 0 ? 1 / max : 0, norm = peak / SoftClip(drive);
        var samples = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
            samples[i] = (short)Math.Round(SoftClip(drive * x[i] * scale) * norm * short.MaxValue);
        return samples;
    }

    /// <summary>sin(2π·<paramref name="phase"/>) for a phase in [0, 1), by a polynomial (error below 4e-6).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Sine(double phase)
    {
        double u = 0.5 - phase; // sin(2πp) = sin(2π(0.5 - p))
        if (u > 0.25)
            u = 0.5 - u;
        else if (u < -0.25)
            u = -0.5 - u;
        double x = 2 * Math.PI * u, x2 = x * x;
        return x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110)))));
    }

    /// <summary>A smooth saturating curve close to tanh, odd and rising up to ±3, flat (±1) beyond.</summary>
    private static double SoftClip(double x)
    {
        if (x >= 3)
            return 1;
        if (x <= -3)
            return -1;
        double x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    private double NextNoise()
    {
        // xorshift32: the same seed gives the same clip on every run.
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (double)uint.MaxValue * 2 - 1;
    }
}
