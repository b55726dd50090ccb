using ContentGen.Voxels;

namespace ContentGen.Sounds;

/// <summary>
/// A mono signal at 44.1 kHz held as doubles, with the few building blocks the game's sounds are made of:
/// tones with pitch sweeps, seeded noise, filters and envelopes. All of it is plain arithmetic (see
/// <see cref="DetMath"/>), so a sound is the same bits on every run.
/// </summary>
public sealed class Signal
{
    /// <summary>Samples per second.</summary>
    public const int Rate = 44100;

    /// <summary>Creates silence of <paramref name="seconds"/>.</summary>
    public Signal(double seconds) => Samples = new double[(int)Math.Round(seconds * Rate, MidpointRounding.AwayFromZero)];

    private Signal(double[] samples) => Samples = samples;

    /// <summary>The samples, nominally in [−1, 1].</summary>
    public double[] Samples { get; }

    /// <summary>Length in samples.</summary>
    public int Length => Samples.Length;

    /// <summary>The sample index of a time in seconds.</summary>
    public static int At(double seconds) => (int)Math.Round(seconds * Rate, MidpointRounding.AwayFromZero);

    /// <summary>White noise in [−1, 1).</summary>
    public static Signal Noise(double seconds, Rng rng)
    {
        var s = new Signal(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            s.Samples[i] = rng.Signed();
        }

        return s;
    }

    /// <summary>A sine whose frequency moves exponentially from <paramref name="f0"/> to <paramref name="f1"/> Hz.</summary>
    public static Signal Tone(double seconds, double f0, double f1, Wave wave = Wave.Sine)
    {
        var s = new Signal(seconds);
        double phase = 0, ratio = DetMath.Ln(f1 / f0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Math.Max(1, s.Length - 1);
            double f = f0 * DetMath.Exp(t * ratio);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            s.Samples[i] = wave switch
            {
                Wave.Square => phase < 0.5 ? 1 : -1,
                Wave.Saw => (2 * phase) - 1,
                Wave.Triangle => 1 - (4 * Math.Abs(phase - 0.5)),
                _ => DetMath.Sin(2 * Math.PI * phase),
            };
        }

        return s;
    }

    /// <summary>Multiplies by e^(−t / <paramref name="tau"/>) from <paramref name="start"/> seconds on (1 before it).</summary>
    public Signal Decay(double tau, double start = 0)
    {
        int s0 = At(start);
        double k = DetMath.Exp(-1.0 / (tau * Rate)), g = 1;
        for (int i = s0; i < Length; i++)
        {
            Samples[i] *= g;
            g *= k;
        }

        return this;
    }

    /// <summary>A linear fade in over <paramref name="attack"/> seconds and out over the last <paramref name="release"/> seconds.</summary>
    public Signal Fade(double attack, double release)
    {
        int a = Math.Max(1, At(attack)), r = Math.Max(1, At(release));
        for (int i = 0; i < Length; i++)
        {
            double g = Math.Min(1, i / (double)a) * Math.Min(1, (Length - 1 - i) / (double)r);
            Samples[i] *= Math.Max(0, g);
        }

        return this;
    }

    /// <summary>Multiplies by an envelope given as a function of time in seconds.</summary>
    public Signal Envelope(Func<double, double> gain)
    {
        for (int i = 0; i < Length; i++)
        {
            Samples[i] *= gain(i / (double)Rate);
        }

        return this;
    }

    /// <summary>A one-pole low-pass whose cutoff (Hz) may change over time.</summary>
    public Signal LowPass(Func<double, double> cutoff)
    {
        double y = 0;
        for (int i = 0; i < Length; i++)
        {
            double a = OnePole(cutoff(i / (double)Rate));
            y += a * (Samples[i] - y);
            Samples[i] = y;
        }

        return this;
    }

    /// <summary>A one-pole low-pass at a fixed cutoff.</summary>
    public Signal LowPass(double cutoff) => LowPass(_ => cutoff);

    /// <summary>A one-pole high-pass at a fixed cutoff.</summary>
    public Signal HighPass(double cutoff)
    {
        double a = OnePole(cutoff), low = 0;
        for (int i = 0; i < Length; i++)
        {
            low += a * (Samples[i] - low);
            Samples[i] -= low;
        }

        return this;
    }

    /// <summary>A resonant band-pass (state-variable filter) around <paramref name="centre"/> Hz with quality <paramref name="q"/>.</summary>
    public Signal BandPass(Func<double, double> centre, double q)
    {
        double low = 0, band = 0, damp = 1 / q;
        for (int i = 0; i < Length; i++)
        {
            double f = 2 * DetMath.Sin(Math.PI * Math.Min(centre(i / (double)Rate), Rate / 6.0) / Rate);
            low += f * band;
            double high = Samples[i] - low - (damp * band);
            band += f * high;
            Samples[i] = band;
        }

        return this;
    }

    /// <summary>A band-pass at a fixed centre.</summary>
    public Signal BandPass(double centre, double q) => BandPass(_ => centre, q);

    /// <summary>Scales every sample.</summary>
    public Signal Gain(double g)
    {
        for (int i = 0; i < Length; i++)
        {
            Samples[i] *= g;
        }

        return this;
    }

    /// <summary>Adds <paramref name="other"/> times <paramref name="gain"/>, starting at <paramref name="at"/> seconds (clipped to this length).</summary>
    public Signal Mix(Signal other, double gain = 1, double at = 0)
    {
        int o = At(at);
        for (int i = 0; i < other.Length && o + i < Length; i++)
        {
            if (o + i >= 0)
            {
                Samples[o + i] += other.Samples[i] * gain;
            }
        }

        return this;
    }

    /// <summary>Soft saturation, for grit (tanh-like, from arithmetic only).</summary>
    public Signal Drive(double amount)
    {
        for (int i = 0; i < Length; i++)
        {
            double x = Samples[i] * amount;
            Samples[i] = x / (1 + Math.Abs(x));
        }

        return this;
    }

    /// <summary>
    /// Makes the signal loop without a seam: the last <paramref name="overlap"/> seconds are cross-faded into
    /// the start, then cut off, so the final sample leads straight into the first.
    /// </summary>
    public Signal Loop(double overlap)
    {
        int n = At(overlap), keep = Length - n;
        var looped = new double[keep];
        Array.Copy(Samples, looped, keep);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double fadeIn = Math.Sqrt(t), fadeOut = Math.Sqrt(1 - t);
            looped[i] = (Samples[i] * fadeIn) + (Samples[keep + i] * fadeOut);
        }

        return new Signal(looped);
    }

    /// <summary>The largest absolute sample.</summary>
    public double Peak() => Samples.Length == 0 ? 0 : Samples.Max(Math.Abs);

    /// <summary>Scales the signal so that its peak sits at <paramref name="peak"/> (linear; 0.891 is −1 dBFS).</summary>
    public Signal Normalize(double peak)
    {
        double p = Peak();
        return p > 0 ? Gain(peak / p) : this;
    }

    private static double OnePole(double cutoff) => 1 - DetMath.Exp(-2 * Math.PI * Math.Clamp(cutoff, 1, Rate / 2.0) / Rate);
}

/// <summary>Oscillator shapes.</summary>
public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
}
