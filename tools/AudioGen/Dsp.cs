namespace AudioGen;

/// <summary>Sample rate and the small signal helpers every clip is built from.</summary>
internal static class Dsp
{
    public const int Rate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Adds decaying sine partials starting at <paramref name="startSec"/>. Bells, wood and metal are all
    /// sets of modes that ring at their own pitch and fade at their own rate, so one helper serves them all.</summary>
    public static void AddModes(double[] buf, double startSec, double gain, ReadOnlySpan<Mode> modes,
        double attackSec = 0.001)
    {
        int start = Samples(startSec);
        foreach (var m in modes)
        {
            if (m.Freq >= 0.45 * Rate)
            {
                continue; // above what the rate can carry cleanly
            }

            int len = Math.Min(buf.Length - start, Samples(m.Decay * 10.0));
            double w = 2.0 * Math.PI * m.Freq / Rate;
            for (int i = 0; i < len; i++)
            {
                double t = i / (double)Rate;
                double a = t < attackSec ? t / attackSec : 1.0;
                buf[start + i] += gain * m.Amp * a * Math.Exp(-t / m.Decay) * Math.Sin(w * i);
            }
        }
    }

    /// <summary>Adds a short burst of filtered noise: the strike or scrape that starts most physical sounds.</summary>
    public static void AddNoiseBurst(double[] buf, Rng rng, double startSec, double gain, double decaySec,
        Biquad filter)
    {
        int start = Samples(startSec);
        int len = Math.Min(buf.Length - start, Samples(decaySec * 10.0));
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)Rate;
            double a = Math.Min(1.0, t / 0.0003) * Math.Exp(-t / decaySec);
            buf[start + i] += gain * filter.Process(rng.Noise() * a);
        }
    }

    /// <summary>Adds a sine whose pitch glides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>: the falling pitch is what makes a thump sound heavy.</summary>
    public static void AddThump(double[] buf, double startSec, double gain, double fromHz, double toHz,
        double glideSec, double decaySec)
    {
        int start = Samples(startSec);
        int len = Math.Min(buf.Length - start, Samples(decaySec * 10.0));
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)Rate;
            double f = toHz + (fromHz - toHz) * Math.Exp(-t / glideSec);
            phase += 2.0 * Math.PI * f / Rate;
            double a = Math.Min(1.0, t / 0.002) * Math.Exp(-t / decaySec);
            buf[start + i] += gain * a * Math.Sin(phase);
        }
    }

    /// <summary>Raised-cosine fade to exact silence, so no clip ends on a click.</summary>
    public static void FadeOut(double[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            double x = (i + 1) / (double)n; // reaches 1 on the last sample, which becomes 0
            buf[buf.Length - n + i] *= 0.5 + 0.5 * Math.Cos(Math.PI * x);
        }
    }

    /// <summary>Dry/wet mix through a small reverb, for effects that should sit in the shop rather than in a void.</summary>
    public static void AddRoom(double[] buf, double wet, double size, double feedback, double damping)
    {
        var rev = new Reverb(size, feedback, damping);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] += wet * rev.Process(buf[i]);
        }
    }
}

/// <summary>One ringing partial: frequency in Hz, relative amplitude, and time constant of its fade in seconds.</summary>
internal readonly record struct Mode(double Freq, double Amp, double Decay);

/// <summary>Deterministic splitmix64 source. Written out here rather than taken from the runtime so the sounds do
/// not depend on how any library version seeds or steps its generator.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        state += 0x9E37_79B9_7F4A_7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Uniform() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Noise() => Uniform() * 2.0 - 1.0;

    /// <summary>Uniform in [-amount, amount): small humanising offsets.</summary>
    public double Jitter(double amount) => Noise() * amount;
}

/// <summary>Second-order filter (transposed direct form II) with the usual low-, high- and band-pass shapes.
/// Coefficients can be reset every sample, which is how sweeps are made.</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(double freq, double q)
    {
        var f = new Biquad();
        f.SetLowPass(freq, q);
        return f;
    }

    public static Biquad HighPass(double freq, double q)
    {
        var f = new Biquad();
        f.SetHighPass(freq, q);
        return f;
    }

    public static Biquad BandPass(double freq, double q)
    {
        var f = new Biquad();
        f.SetBandPass(freq, q);
        return f;
    }

    public void SetLowPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre, so sweeping the centre does not change the level.</summary>
    public void SetBandPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double freq, double q)
    {
        double w = 2.0 * Math.PI * Math.Min(freq, 0.45 * Dsp.Rate) / Dsp.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2.0 * q));
    }

    private void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}

/// <summary>A compact Freeverb-style reverb: eight damped combs in parallel, then four all-passes in series.
/// Cheap, smooth, and plenty for a small room or a soft hall behind the music.</summary>
internal sealed class Reverb
{
    // Freeverb's delay lengths, halved for 22050 Hz; mutually prime-ish so the echoes do not pile up.
    private static readonly int[] CombLengths = [558, 594, 638, 678, 711, 745, 778, 808];
    private static readonly int[] AllPassLengths = [278, 220, 170, 112];

    private readonly double[][] combs;
    private readonly double[] combStore;
    private readonly int[] combPos;
    private readonly double[][] allPasses;
    private readonly int[] allPassPos;
    private readonly double feedback;
    private readonly double damping;

    public Reverb(double size, double feedback, double damping)
    {
        combs = [.. CombLengths.Select(n => new double[Math.Max(1, (int)(n * size))])];
        combStore = new double[combs.Length];
        combPos = new int[combs.Length];
        allPasses = [.. AllPassLengths.Select(n => new double[Math.Max(1, (int)(n * size))])];
        allPassPos = new int[allPasses.Length];
        this.feedback = feedback;
        this.damping = damping;
    }

    public double Process(double x)
    {
        double input = x * 0.125;
        double sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            ref int p = ref combPos[c];
            double y = line[p];
            combStore[c] = y * (1 - damping) + combStore[c] * damping; // darkens each repeat, like soft walls
            line[p] = input + combStore[c] * feedback;
            p = (p + 1) % line.Length;
            sum += y;
        }

        for (int a = 0; a < allPasses.Length; a++)
        {
            var line = allPasses[a];
            ref int p = ref allPassPos[a];
            double buffered = line[p];
            line[p] = sum + buffered * 0.5;
            sum = buffered - sum;
            p = (p + 1) % line.Length;
        }

        return sum;
    }
}

/// <summary>Feedback echo whose repeats lose their highs, like an old tape delay.</summary>
internal sealed class Echo(double seconds, double feedback, double cutoffHz)
{
    private readonly double[] line = new double[Math.Max(1, Dsp.Samples(seconds))];
    private readonly Biquad tone = Biquad.LowPass(cutoffHz, 0.707);
    private int pos;

    /// <summary>Returns only the echoes (the wet signal).</summary>
    public double Process(double x)
    {
        double y = line[pos];
        line[pos] = x + tone.Process(y) * feedback;
        pos = (pos + 1) % line.Length;
        return y;
    }
}
