namespace AudioGen;

/// <summary>Level handling and the 16-bit PCM mono WAV writer.</summary>
internal static class Wav
{
    /// <summary>Scales the clip so its loudest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalise(double[] samples, double peakDb)
    {
        double peak = 0;
        foreach (double s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        if (peak <= 0)
        {
            return;
        }

        double gain = Math.Pow(10.0, peakDb / 20.0) / peak;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Writes a canonical 44-byte-header RIFF/WAVE file (PCM, mono, 16 bit, <see cref="Dsp.Rate"/> Hz).</summary>
    public static void Write(string path, double[] samples)
    {
        const short channels = 1;
        const short bits = 16;
        int dataBytes = samples.Length * channels * bits / 8;

        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream); // BinaryWriter is little-endian everywhere, as RIFF wants
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                              // fmt chunk size
        w.Write((short)1);                        // PCM
        w.Write(channels);
        w.Write(Dsp.Rate);
        w.Write(Dsp.Rate * channels * bits / 8);  // byte rate
        w.Write((short)(channels * bits / 8));    // block align
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (double s in samples)
        {
            w.Write((short)Math.Clamp(Math.Round(s * 32767.0), -32768.0, 32767.0));
        }
    }
}
