namespace AudioGen;

/// <summary>bgm0: a slow waltz for the shop at night. Sixteen bars in F major at 75 beats a minute (38.4 s), a
/// music-box tune doubled by a soft electric piano an octave below, over warm pads, a round bass and a quiet
/// rocking arpeggio. A borrowed B-flat minor in bar 12 gives the wistful turn before it comes home.</summary>
internal static class Music
{
    private const double Bpm = 75;      // 0.8 s a beat: a whole number of samples, so bars fall on exact samples
    private const int BeatsPerBar = 3;
    private const double Beat = 60.0 / Bpm;
    private const double Bar = BeatsPerBar * Beat;

    /// <summary>Per bar: bass note, pad voicing (MIDI), and the tune as "note:beats" ("r" rests).</summary>
    private static readonly (int Bass, int[] Pad, string Tune)[] Score =
    [
        (41, [53, 57, 60, 65], "81:1.5 79:0.5 77:1"), // F
        (45, [52, 57, 60, 64], "76:2 72:1"),          // Am
        (46, [53, 58, 62, 65], "74:1 77:1 82:1"),     // Bb
        (41, [53, 57, 60, 65], "81:2 r:1"),           // F
        (38, [53, 57, 62, 65], "77:1 81:1 86:1"),     // Dm
        (46, [53, 58, 62, 65], "84:1.5 82:0.5 81:1"), // Bb
        (43, [55, 58, 62, 67], "79:2 74:1"),          // Gm
        (36, [55, 58, 60, 64], "76:1 79:1 82:1"),     // C7
        (41, [53, 57, 60, 65], "81:1.5 79:0.5 77:1"), // F
        (45, [52, 57, 60, 64], "76:1 81:1 84:1"),     // Am
        (46, [53, 58, 62, 65], "86:1.5 84:0.5 82:1"), // Bb
        (46, [53, 58, 61, 65], "80:2 77:1"),          // Bbm
        (45, [53, 57, 60, 65], "81:1 77:1 72:1"),     // F/A
        (38, [53, 57, 62, 65], "74:1 77:1 81:1"),     // Dm
        (43, [53, 58, 62, 67], "79:1.5 77:0.5 74:1"), // Gm7
        (36, [55, 58, 60, 64], "76:2 79:1"),          // C7, leading back to the top
    ];

    // Rocking eighth-note figure over the pad voicing, and how hard each eighth is touched.
    private static readonly int[] ArpOrder = [0, 1, 2, 3, 2, 1];
    private static readonly double[] ArpVelocity = [0.9, 0.55, 0.7, 0.6, 0.75, 0.55];

    public static double[] NightTrack(Rng rng)
    {
        int length = Dsp.Samples(Score.Length * Bar);
        var lead = new double[length]; // the tune: goes through the echo
        var bed = new double[length];  // everything under it

        for (int b = 0; b < Score.Length; b++)
        {
            var (bass, pad, tune) = Score[b];
            double barStart = b * Bar;

            foreach (int note in pad)
            {
                AddWrapped(bed, barStart, Pad(rng, Dsp.MidiToHz(note), Bar + 0.15), 0.075);
            }

            AddWrapped(bed, barStart + rng.Jitter(0.004), Bass(Dsp.MidiToHz(bass), Bar * 0.92), 0.24);

            for (int e = 0; e < 6; e++)
            {
                double at = barStart + e * Beat / 2 + rng.Jitter(0.006);
                double vel = ArpVelocity[e] * (0.9 + rng.Jitter(0.1));
                AddWrapped(bed, at, EPiano(Dsp.MidiToHz(pad[ArpOrder[e]]), 0.35 * vel, Beat * 0.45), 0.11 * vel);
            }

            double beat = 0;
            foreach (string token in tune.Split(' '))
            {
                string[] parts = token.Split(':');
                double beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] != "r")
                {
                    int midi = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    double at = barStart + beat * Beat + rng.Jitter(0.008);
                    // The first beat of a bar leans a little: it gives the waltz its sway.
                    double vel = (beat == 0 ? 1.0 : 0.85) * (0.92 + rng.Jitter(0.08));
                    AddWrapped(lead, at, MusicBox(Dsp.MidiToHz(midi)), 0.30 * vel);
                    AddWrapped(lead, at + 0.004, EPiano(Dsp.MidiToHz(midi - 12), 0.8 * vel, beats * Beat * 0.95),
                        0.24 * vel);
                }

                beat += beats;
            }
        }

        // Every effect below runs twice round the loop and keeps the second pass: its state at sample 0 is then
        // the state it had at the last sample, so the track joins itself without a seam.
        var echo = new Echo(Beat * 0.75, 0.32, 2400);
        var echoes = Circular(lead, echo.Process);

        var dry = new double[length];
        for (int i = 0; i < length; i++)
        {
            dry[i] = lead[i] + 0.38 * echoes[i] + bed[i];
        }

        var hall = new Reverb(1.0, 0.84, 0.35);
        var wet = Circular(dry, hall.Process);

        var mix = new double[length];
        for (int i = 0; i < length; i++)
        {
            mix[i] = dry[i] + 0.55 * wet[i];
        }

        // Soft top (a warm, slightly dull room at night) and no rumble below the bass.
        var top = Biquad.LowPass(4600, 0.6);
        var floor = Biquad.HighPass(32, 0.707);
        return Circular(mix, x => floor.Process(top.Process(x)));
    }

    /// <summary>Adds a rendered note at a time in seconds, wrapping what runs past the end back to the start, so the
    /// last bar's tails sound under the first bar, as they will when the track loops.</summary>
    private static void AddWrapped(double[] bus, double atSec, double[] note, double gain)
    {
        int start = ((Dsp.Samples(atSec) % bus.Length) + bus.Length) % bus.Length;
        for (int i = 0; i < note.Length; i++)
        {
            bus[(start + i) % bus.Length] += gain * note[i];
        }
    }

    private static double[] Circular(double[] input, Func<double, double> process)
    {
        foreach (double x in input)
        {
            process(x); // warm-up pass: fills delay lines and filter state with the loop's own end
        }

        var output = new double[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            output[i] = process(input[i]);
        }

        return output;
    }

    /// <summary>A music-box tine: a bright pluck on a nearly pure tone, an octave and a twelfth fading fast, and a
    /// faint metallic inharmonic partial that gives the "ting".</summary>
    private static double[] MusicBox(double f)
    {
        var note = new double[Dsp.Samples(3.0)];
        Dsp.AddModes(note, 0, 1.0,
        [
            new(f, 1.0, 1.1),
            new(f * 2.0, 0.16, 0.45),
            new(f * 3.0, 0.05, 0.25),
            new(f * 5.43, 0.045, 0.07),
        ], 0.0015);
        Dsp.FadeOut(note, 0.3);
        return note;
    }

    /// <summary>Soft electric piano by two-operator FM: the modulation depth falls quickly after the strike, so the
    /// attack has a little bark and the sustain is nearly a sine. Velocity opens the tone as well as the level.</summary>
    private static double[] EPiano(double f, double velocity, double holdSec)
    {
        const double release = 0.35;
        var note = new double[Dsp.Samples(holdSec + release * 5)];
        double w = 2.0 * Math.PI * f / Dsp.Rate;
        for (int i = 0; i < note.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double index = velocity * (1.3 * Math.Exp(-t / 0.18) + 0.25);
            double env = Math.Min(1.0, t / 0.004) * Math.Exp(-t / 1.8);
            if (t > holdSec)
            {
                env *= Math.Exp(-(t - holdSec) / release);
            }

            note[i] = env * Math.Sin(w * i + index * Math.Sin(w * i));
        }

        Dsp.FadeOut(note, 0.05);
        return note;
    }

    /// <summary>A warm pad note: three slightly detuned voices of a soft, few-harmonic saw, swelling in and
    /// fading out slowly so chords melt into each other.</summary>
    private static double[] Pad(Rng rng, double f, double holdSec)
    {
        const double attack = 0.9;
        const double release = 1.4;
        const int harmonics = 7;
        var note = new double[Dsp.Samples(holdSec + release * 1.2)];
        double[] detuneCents = [-6, 0, 6];
        foreach (double cents in detuneCents)
        {
            double fv = f * Math.Pow(2.0, cents / 1200.0);
            double phase0 = rng.Uniform() * 2.0 * Math.PI;
            double lfoPhase = rng.Uniform() * 2.0 * Math.PI;
            for (int h = 1; h <= harmonics; h++)
            {
                double w = 2.0 * Math.PI * fv * h / Dsp.Rate;
                double amp = 1.0 / Math.Pow(h, 1.7);
                for (int i = 0; i < note.Length; i++)
                {
                    double t = i / (double)Dsp.Rate;
                    double swell = 1.0 + 0.12 * Math.Sin(2.0 * Math.PI * 0.23 * t + lfoPhase);
                    note[i] += amp * swell * Math.Sin(w * i + phase0 * h);
                }
            }
        }

        for (int i = 0; i < note.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = t < attack ? Smooth(t / attack) : 1.0;
            if (t > holdSec)
            {
                env *= 1.0 - Smooth(Math.Min(1.0, (t - holdSec) / (release * 1.2)));
            }

            note[i] *= env / detuneCents.Length;
        }

        return note;
    }

    /// <summary>A round bass: a sine with a little second and third harmonic so it is heard on small speakers.</summary>
    private static double[] Bass(double f, double holdSec)
    {
        const double release = 0.3;
        var note = new double[Dsp.Samples(holdSec + release * 5)];
        double w = 2.0 * Math.PI * f / Dsp.Rate;
        for (int i = 0; i < note.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = Math.Min(1.0, t / 0.015) * Math.Exp(-t / 2.2);
            if (t > holdSec)
            {
                env *= Math.Exp(-(t - holdSec) / release);
            }

            note[i] = env * (Math.Sin(w * i) + 0.28 * Math.Sin(2 * w * i) + 0.1 * Math.Sin(3 * w * i));
        }

        Dsp.FadeOut(note, 0.05);
        return note;
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}
