namespace AudioGen;

/// <summary>The seven sound effects, indexed as the game plays them (se0..se6). Each one is built from a different
/// kind of source (bell modes, a click, swept noise, metal, wood, friction, a soft bar) so none can be mistaken for
/// another.</summary>
internal static class Effects
{
    /// <summary>se0, success: three quick bell notes rising through a major triad, ringing out.</summary>
    public static double[] Success(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.6)];
        double[] notes = [79, 84, 88]; // G5, C6, E6
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Dsp.MidiToHz(notes[i]) * (1 + rng.Jitter(0.0005));
            double last = i == notes.Length - 1 ? 1 : 0;
            // A glockenspiel-like bar: fundamental, a soft octave and the bar's inharmonic 2.76 partial.
            Dsp.AddModes(buf, i * 0.075, 0.75 + 0.15 * i,
            [
                new(f, 1.0, 0.22 + 0.12 * last),
                new(f * 2.0, 0.28, 0.11),
                new(f * 2.76, 0.12, 0.06),
                new(f * 5.4, 0.035, 0.025),
            ], 0.0015);
        }

        Dsp.AddRoom(buf, 0.35, 0.6, 0.72, 0.45);
        Dsp.FadeOut(buf, 0.12);
        return buf;
    }

    /// <summary>se1, press: a soft tick with a short low body under it, like a felt-tipped key.</summary>
    public static double[] Press(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.08)];
        Dsp.AddThump(buf, 0, 0.8, 300, 150, 0.008, 0.016);
        Dsp.AddNoiseBurst(buf, rng, 0, 0.9, 0.0012, Biquad.BandPass(3200, 1.2));
        Dsp.AddModes(buf, 0, 0.25, [new(1150, 1.0, 0.006), new(2450, 0.4, 0.003)]);
        Dsp.FadeOut(buf, 0.03);
        return buf;
    }

    /// <summary>se2, page: a swoosh of band-passed noise whose centre rises as the page lifts and turns, with a
    /// sparse crackle of paper fibres on top.</summary>
    public static double[] Page(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.35)];
        var body = new Biquad();
        var rumbleCut = Biquad.HighPass(450, 0.707);
        var hiss = Biquad.HighPass(5200, 0.707);
        double crackle = 0;
        double length = buf.Length / (double)Dsp.Rate;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double u = t / length;
            body.SetBandPass(650 + 2600 * Math.Pow(u, 0.7), 0.75);

            // Swells over the first third, then falls away as the page settles.
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.65)), 2.0);

            // Random grains decaying in ~4 ms: the rough, uneven texture of paper.
            if (rng.Uniform() < 70.0 / Dsp.Rate)
            {
                crackle += 0.5 + rng.Uniform();
            }

            crackle *= Math.Exp(-1.0 / (0.004 * Dsp.Rate));
            double grain = 0.6 + 0.4 * Math.Min(crackle, 1.5);

            double n = rng.Noise();
            double s = rumbleCut.Process(body.Process(n)) * 1.4 + hiss.Process(n) * 0.12;
            buf[i] = s * env * grain;
        }

        // The edge of the page lands with a soft flap.
        Dsp.AddNoiseBurst(buf, rng, 0.27, 0.35, 0.012, Biquad.LowPass(1400, 0.9));
        Dsp.FadeOut(buf, 0.03);
        return buf;
    }

    /// <summary>se3, lever: a few accelerating ratchet teeth, then a heavy low clunk with a short iron ring.</summary>
    public static double[] Lever(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.5)];
        double[] teeth = [0.0, 0.048, 0.09, 0.125, 0.155];
        for (int i = 0; i < teeth.Length; i++)
        {
            double g = 0.45 + 0.05 * i;
            double d = 1 + rng.Jitter(0.03);
            Dsp.AddModes(buf, teeth[i], g,
            [
                new(2120 * d, 0.6, 0.010),
                new(3340 * d, 0.4, 0.007),
                new(4710 * d, 0.25, 0.004),
                new(610 * d, 0.55, 0.018),
            ]);
            Dsp.AddNoiseBurst(buf, rng, teeth[i], g * 0.5, 0.0015, Biquad.HighPass(1500, 0.707));
        }

        const double clunk = 0.205;
        Dsp.AddThump(buf, clunk, 1.3, 110, 46, 0.03, 0.10);
        Dsp.AddModes(buf, clunk, 0.5,
        [
            new(312, 0.7, 0.14),
            new(743, 0.5, 0.08),
            new(1287, 0.35, 0.05),
            new(2213, 0.2, 0.025),
        ], 0.0008);
        Dsp.AddNoiseBurst(buf, rng, clunk, 0.9, 0.012, Biquad.LowPass(900, 0.8));
        // The catch settling a moment after the hit.
        Dsp.AddModes(buf, clunk + 0.07, 0.2, [new(1830, 0.6, 0.008), new(2950, 0.4, 0.005)]);

        Dsp.AddRoom(buf, 0.25, 0.5, 0.65, 0.5);
        Dsp.FadeOut(buf, 0.08);
        return buf;
    }

    /// <summary>se4, door tap: two light knuckle knocks on a thin wooden cabinet door ("tok-tok").</summary>
    public static double[] DoorTap(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.15)];
        (double At, double Gain)[] knocks = [(0.0, 1.0), (0.068, 0.78)];
        foreach (var (at, gain) in knocks)
        {
            double d = 1 + rng.Jitter(0.03);
            // Plate modes of a small panel: a hollow low body and a few quickly dying overtones.
            Dsp.AddModes(buf, at, gain,
            [
                new(205 * d, 1.0, 0.032),
                new(447 * d, 0.6, 0.020),
                new(912 * d, 0.35, 0.011),
                new(1630 * d, 0.18, 0.006),
            ], 0.0006);
            Dsp.AddNoiseBurst(buf, rng, at, gain * 0.6, 0.0018, Biquad.LowPass(2600, 0.8));
        }

        Dsp.FadeOut(buf, 0.025);
        return buf;
    }

    /// <summary>se5, shelf door: a hinge creak as the door swings (stick-slip pulses through a resonant hinge and
    /// panel), a breath of moving air, then the soft thud of the door meeting its frame.</summary>
    public static double[] ShelfDoor(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.6)];

        // Creak: stick-slip pulses whose rate (heard as the creak's pitch) rises and eases with a slight wobble,
        // each pulse ringing a few narrow hinge and panel resonances.
        const double creakStart = 0.02;
        const double creakEnd = 0.37;
        var pulses = new double[buf.Length];
        double tp = creakStart;
        while (tp < creakEnd)
        {
            double u = (tp - creakStart) / (creakEnd - creakStart);
            double rate = 140 + 170 * Math.Sin(Math.PI * Math.Pow(u, 0.7)) + 18 * Math.Sin(2 * Math.PI * 9 * tp);
            pulses[Dsp.Samples(tp)] += Math.Pow(Math.Sin(Math.PI * u), 1.2) * (0.6 + 0.4 * rng.Uniform());
            tp += (1 + rng.Jitter(0.035)) / rate;
        }

        var r1 = Biquad.BandPass(820, 16);
        var r2 = Biquad.BandPass(1510, 18);
        var r3 = Biquad.BandPass(2630, 14);
        var r4 = Biquad.BandPass(430, 8);
        for (int i = 0; i < buf.Length; i++)
        {
            double p = pulses[i];
            buf[i] += 13.0 * (r1.Process(p) + 0.8 * r2.Process(p) + 0.4 * r3.Process(p) + 0.5 * r4.Process(p));
        }

        // Air pushed by the swinging door: low, soft, under the creak.
        var air = Biquad.LowPass(520, 0.707);
        int airLen = Dsp.Samples(0.42);
        for (int i = 0; i < airLen; i++)
        {
            double u = i / (double)airLen;
            buf[i] += 0.2 * air.Process(rng.Noise()) * Math.Sin(Math.PI * u);
        }

        // The door closing against the frame: deeper and rounder than a knock.
        const double thud = 0.42;
        Dsp.AddThump(buf, thud, 0.9, 95, 58, 0.02, 0.06);
        Dsp.AddModes(buf, thud, 0.7,
        [
            new(118, 1.0, 0.065),
            new(243, 0.55, 0.042),
            new(497, 0.3, 0.024),
            new(980, 0.12, 0.012),
        ], 0.001);
        Dsp.AddNoiseBurst(buf, rng, thud, 0.6, 0.009, Biquad.LowPass(600, 0.8));
        // The latch catching.
        Dsp.AddModes(buf, thud + 0.022, 0.12, [new(2380, 0.7, 0.006), new(3720, 0.3, 0.004)]);

        Dsp.AddRoom(buf, 0.2, 0.55, 0.6, 0.5);
        Dsp.FadeOut(buf, 0.06);
        return buf;
    }

    /// <summary>se6, wrong entry: two soft low marimba notes falling a minor third ("uh-oh"): plainly "not that",
    /// and gentle, since a player may hear it many times.</summary>
    public static double[] Wrong(Rng rng)
    {
        var buf = new double[Dsp.Samples(0.45)];
        double[] notes = [62, 59]; // D4, B3
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * 0.15;
            double f = Dsp.MidiToHz(notes[i]) * (1 + rng.Jitter(0.0008));
            // A rosewood bar is tuned so its first overtone sits two octaves up; a felt mallet keeps the top soft.
            Dsp.AddModes(buf, at, 0.85 + 0.15 * i,
            [
                new(f, 1.0, 0.075 + 0.05 * i),
                new(f * 3.98, 0.2, 0.018),
                new(f * 9.1, 0.04, 0.006),
            ], 0.003);
            Dsp.AddNoiseBurst(buf, rng, at, 0.12, 0.0015, Biquad.LowPass(1500, 0.7));
        }

        Dsp.AddRoom(buf, 0.2, 0.4, 0.6, 0.5);
        Dsp.FadeOut(buf, 0.08);
        return buf;
    }
}
