namespace AudioGen;

/// <summary>Entry point: synthesises every clip and writes it as a WAV file.</summary>
internal static class Program
{
    // A fixed seed keeps every run byte-for-byte identical, so regenerating never shows up as a change.
    private const ulong Seed = 0x5355_4E44_4F57_4E00UL;

    private static int Main(string[] args)
    {
        if (args.Length > 1)
        {
            Console.Error.WriteLine("usage: AudioGen [output-folder]   (default: the repository's content/audio)");
            return 2;
        }

        string? outDir = args.Length == 1 ? args[0] : DefaultOutput();
        if (outDir is null)
        {
            Console.Error.WriteLine("AudioGen: cannot find the repository; pass the output folder as the argument.");
            return 2;
        }

        Directory.CreateDirectory(outDir);

        // Effects peak at -3 dBFS; the music sits lower (-6 dBFS) so effects stay clear on top of it.
        var clips = new (string Name, Func<Rng, double[]> Make, double PeakDb)[]
        {
            ("se0", Effects.Success, -3.0),
            ("se1", Effects.Press, -3.0),
            ("se2", Effects.Page, -3.0),
            ("se3", Effects.Lever, -3.0),
            ("se4", Effects.DoorTap, -3.0),
            ("se5", Effects.ShelfDoor, -3.0),
            ("bgm0", Music.NightTrack, -6.0),
            // Added later: last, so the clips before keep their streams and their bytes.
            ("se6", Effects.Wrong, -3.0),
        };

        for (int i = 0; i < clips.Length; i++)
        {
            var (name, make, peakDb) = clips[i];
            // Each clip draws from its own stream, so retuning one clip leaves the others unchanged.
            var samples = make(new Rng(Seed + (ulong)i * 0x1000UL));
            Wav.Normalise(samples, peakDb);
            string path = Path.Combine(outDir, name + ".wav");
            Wav.Write(path, samples);
            Console.WriteLine($"{name}.wav  {samples.Length / (double)Dsp.Rate:0.000} s  {new FileInfo(path).Length} bytes");
        }

        return 0;
    }

    /// <summary>content/audio of the repository that holds this tool, found by walking up from the build output
    /// or the working folder.</summary>
    private static string? DefaultOutput()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tools", "AudioGen", "AudioGen.csproj")))
                {
                    return Path.Combine(dir.FullName, "content", "audio");
                }
            }
        }

        return null;
    }
}
