using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop;

/// <summary>
/// What --dev adds for people making content: F2 outlines every tap control with the handler it calls, and an
/// edited content file re-makes the current view within a second, the game state kept.
/// </summary>
public sealed class DevTools : IDisposable
{
    public const Key OverlayKey = Key.F2;
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly World _world;
    private readonly SkiaRenderer _renderer;
    private readonly FileSystemWatcher? _watcher;
    private readonly object _gate = new();
    private DateTime? _changedAt;

    public DevTools(World world, SkiaRenderer renderer, bool watch = true)
    {
        _world = world;
        _renderer = renderer;
        if (watch)
        {
            _watcher = new FileSystemWatcher(world.Resources.ContentRoot) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Changed += (_, _) => Touch();
            _watcher.Created += (_, _) => Touch();
            _watcher.Renamed += (_, _) => Touch();
            _watcher.EnableRaisingEvents = true;
        }
    }

    /// <summary>Something under the content folder changed (the watcher's thread, or a test).</summary>
    public void Touch()
    {
        lock (_gate)
        {
            _changedAt = DateTime.UtcNow;
        }
    }

    /// <summary>Runs between frames on the main thread.</summary>
    public void AfterFrame()
    {
        if (_world.Input.GetKeyDown(OverlayKey))
        {
            _renderer.ShowControls = !_renderer.ShowControls;
            _world.MarkDirty();
        }
        lock (_gate)
        {
            // Editors write a file in several steps: wait until it has been quiet for a moment.
            if (_changedAt is not { } at || DateTime.UtcNow - at < Settle)
            {
                return;
            }
            _changedAt = null;
        }
        Reload();
    }

    public void Reload()
    {
        var game = Game.Of(_world);
        try
        {
            _world.Resources.ReloadAll();
            game.ReloadContent();
        }
        catch (ContentException e)
        {
            _world.Log.Error("content not reloaded: " + e.Message);
            return;
        }
        _renderer.ForgetPictures();
        if (_world.ActiveSceneName == Scenes.Game && game.Views is { } move)
        {
            move.GoTo(game.State.View);
        }
        else
        {
            _world.LoadScene(_world.ActiveSceneName);
        }
        _world.MarkDirty();
        _world.Log.Info("content reloaded");
    }

    public void Dispose() => _watcher?.Dispose();
}
