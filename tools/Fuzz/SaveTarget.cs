using Sundown.Engine;

namespace SundownShop.Fuzz;

/// <summary>The saved game as a player's disk may hold it: read by the store, continued from the title, and
/// saved by the restore. Whatever the bytes, the game continues a consistent game, and what it saved reads back
/// whole, with no key it must refuse.</summary>
public sealed class SaveTarget : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-fuzz-save-").FullName;
    private readonly Resources _resources;
    private readonly GameTexts _texts;
    private readonly HintBook.Book _hints;
    private readonly IReadOnlyList<string> _flags;
    private readonly Log _log = new() { ToStandardError = false };

    public SaveTarget()
    {
        _resources = new Resources(GameBoot.DefaultContentRoot, GameBoot.Registry);
        _resources.LoadAndCheckAll();
        (_texts, _hints, _flags) = StartChecks.Run(_resources, null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(_dir, recursive: true);
    }

    public void Dispose() => _log.Dispose();

    private string Prefs => Path.Combine(_dir, "prefs.json");

    public void Run(byte[] input)
    {
        foreach (var f in Directory.EnumerateFileSystemEntries(_dir))
        {
            File.Delete(f);
        }
        File.WriteAllBytes(Prefs, input);
        _log.TakeNew();
        var prefs = PreferenceStore.Open(Prefs, _log);

        var world = GameBoot.Start(_resources, _texts, _hints, _flags, prefs, new SilentAudio(), new RecordingPlatform("en"), _log);
        var game = Game.Of(world);
        world.LoadSceneImmediately("Title");
        world.Step(0.1f);
        game.State.Continue = true;
        world.LoadSceneImmediately("GameScene");
        world.Step(0.1f);
        Program.Check(world.ActiveSceneName == "GameScene", "the game scene is shown");
        Program.Check(InventoryRules.Built(world), "the bar and the view are made");
        var broken = InventoryRules.Broken(world);
        Program.Check(broken.Count == 0, "the restored game is consistent: " + string.Join("; ", broken));
        Program.Check(!prefs.LastFlushFailed, "the restore saved");

        // Nothing the player kept is lost: whatever could not be used as it was lies aside, byte for byte.
        var aside = Directory.GetFiles(_dir, "prefs.json.broken-*");
        if (prefs.ReadProblem != null || prefs.RejectedKeys.Count > 0)
        {
            Program.Check(aside.Length == 1 && prefs.KeptAsidePath == aside[0], "the file as it was is kept aside once");
            Program.Check(input.Length > PreferenceStore.MaxFileBytes || File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(input), "the file kept aside is the file as it was");
        }
        else
        {
            Program.Check(aside.Length == 0, "a file read whole is not set aside");
        }

        var again = PreferenceStore.Open(Prefs, _log);
        Program.Check(again.RejectedKeys.Count == 0, "the saved game reads back whole: " + string.Join(", ", again.RejectedKeys));
        Program.Check(again.GetString("presentScene") == game.State.View, "the view is saved");
        world.Shutdown();
    }
}
