using System.Numerics;
using System.Reflection;

namespace Sundown.Engine;

/// <summary>
/// The running game: the scene graph, the active scene, time, input and the services components use.
/// One <see cref="Step"/> is one frame:
/// 1. pending start hooks run, so that nothing receives a tap before its start hook;
/// 2. one queued tap is handled (its handler runs between frames), then the start hooks of what it made;
/// 3. timed calls that are due run, then the start hooks of what they made;
/// 4. frame hooks;
/// 5. the GUI pass;
/// 6. end of frame: queued removals take effect, then a requested scene switch happens: the new scene's
///    creation hooks, its removals (a second persistent object never lives a frame), its start hooks and their
///    removals, so the scene is whole before it is first drawn.
/// Nothing waiting for removal runs a hook, a timed call or receives a tap.
/// A host may also hand over a tap between frames (<see cref="HandleTapNow"/>): steps 1, 2, 5 and 6 of this
/// order, without moving time.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _removeObjects = [];
    private readonly List<Component> _removeComponents = [];
    private readonly List<TimedCall> _timedCalls = [];
    private string? _requestedScene;

    public World(Resources resources, PreferenceStore prefs, IAudioBackend audio, IPlatform platform, Log? log = null)
    {
        Resources = resources;
        Prefs = prefs;
        Audio = audio;
        Platform = platform;
        Log = log ?? new Log();
    }

    public Log Log { get; }
    public Resources Resources { get; }
    public PreferenceStore Prefs { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }

    /// <summary>The system's speech; silent unless the host hands over a real one.</summary>
    public ISpeech Speech { get; set; } = new SilentSpeech();

    /// <summary>How texts break into pages; null where nothing is drawn (a text then stays one page).</summary>
    public ITextPages? TextPages { get; set; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Gui Gui { get; } = new();

    /// <summary>The virtual canvas the game is laid out on; the GUI pass draws in these units too.</summary>
    public Vector2 ScreenSize { get; set; }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Started for development (--dev): enables shortcuts a player must not hit by accident.</summary>
    public bool DeveloperMode { get; set; }

    /// <summary>Grows whenever something visible changes: a host redraws only when it moved.</summary>
    public long Version { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void MarkDirty() => Version++;

    /// <summary>Grows whenever a sound starts: with <see cref="Version"/> it tells a tap that answered.</summary>
    public long SoundsStarted { get; private set; }

    internal void SoundStarted() => SoundsStarted++;

    /// <summary>Where the tap being handled fell, while its control answers it; null between taps.</summary>
    public Vector2? TapPoint { get; private set; }

    /// <summary>After every tap: the control it reached (null for none), where it fell, and whether it answered
    /// (something on screen changed or a sound started).</summary>
    public event Action<TapControl?, Vector2, bool>? Tapped;

    /// <summary>At the very end of every step and every tap handled between steps, after the end of the frame: where
    /// what the step changed is committed (the game's save), once however much changed.</summary>
    public event Action? StepEnded;

    // ---- services ------------------------------------------------------------------------------------------

    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Hands this world an object its components share (the game's context): one per type, owned by the
    /// world, so two worlds in one process never see each other's. Keyed by type because the engine cannot name
    /// the game's: a single slot would be an object cast at every use, and a test fixture brings its own.</summary>
    public void Provide<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The shared object of that type this world was given.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"this world has no {typeof(T).Name}");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- graph -------------------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent == null)
        {
            _roots.Add(obj);
        }
        else
        {
            obj.SetParent(parent, keepWorldPlacement: false);
        }
        MarkDirty();
        return obj;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void Detach(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            obj.Parent.RemoveChild(obj);
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    /// <summary>Every object in drawing order (parents before children, earlier siblings first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    /// <summary>The first shown object of that name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in AllObjects())
        {
            if (o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Shown objects with that tag, in graph order (stable between calls).</summary>
    public List<SceneObject> FindWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            var c = o.GetComponent<T>();
            if (c != null && o.ActiveInHierarchy)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Keeps a root-level copy of this object across scene switches.</summary>
    public void MakePersistent(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            obj.SetParent(null);
        }
        obj.IsPersistent = true;
    }

    /// <summary>Removes the object at the end of the frame. Removing it twice, or a removed object, does nothing.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsRemovalPending)
        {
            return;
        }
        obj.IsRemovalPending = true;
        _removeObjects.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame; its object stays.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsRemoved || component.RemovalPending)
        {
            return;
        }
        component.RemovalPending = true;
        _removeComponents.Add(component);
    }

    // ---- hooks -------------------------------------------------------------------------------------------

    internal void Wake(Component c)
    {
        if (c.Awoken || c.IsRemoved)
        {
            return;
        }
        c.Awoken = true;
        c.Awake();
        _pendingStart.Add(c);
    }

    /// <summary>Runs the creation hooks of every shown component under <paramref name="obj"/> not yet woken.</summary>
    internal void WakeSubtree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.Components.ToArray())
        {
            if (obj.IsDestroyed)
            {
                return;
            }
            Wake(c);
        }
        foreach (var child in obj.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                WakeSubtree(child);
            }
        }
    }

    private void RunPendingStarts()
    {
        // A start hook may create more objects; their starts run in the same pass.
        var guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || IsGoingAway(c))
                {
                    continue;
                }
                c.Started = true;
                c.Start();
            }
        }
    }

    // ---- timed calls ---------------------------------------------------------------------------------------

    private sealed record TimedCall(Component Target, MethodInfo Method, double Due);

    public void Invoke(Component target, string methodName, float delaySeconds)
    {
        var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            Log.Error($"{target.GetType().Name} has no operation '{methodName}' to call");
            return;
        }
        _timedCalls.Add(new TimedCall(target, method, Time.Time + delaySeconds));
    }

    private void RunDueCalls()
    {
        if (_timedCalls.Count == 0)
        {
            return;
        }
        var due = _timedCalls.Where(c => c.Due <= Time.Time + 1e-6).OrderBy(c => c.Due).ToList();
        foreach (var call in due)
        {
            _timedCalls.Remove(call);
            if (!IsGoingAway(call.Target))
            {
                call.Method.Invoke(call.Target, null);
            }
        }
    }

    // ---- scenes --------------------------------------------------------------------------------------------

    /// <summary>Asks for a switch to the scene of that name; it happens at the end of the frame.</summary>
    public void LoadScene(string name) => _requestedScene = name;

    /// <summary>Switches now: everything but the persistent objects goes, then the scene's objects are created.</summary>
    public void LoadSceneImmediately(string name)
    {
        var template = Resources.LoadScene(name);
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsPersistent)
            {
                RemoveNow(root);
            }
        }
        _pendingStart.RemoveAll(c => c.SceneObject.IsDestroyed);
        ActiveSceneName = name;
        Instantiate(template, null);
        MarkDirty();
    }

    public SceneObject Instantiate(Template template, SceneObject? parent) => Instantiator.Instantiate(this, template, parent);

    // ---- frame ---------------------------------------------------------------------------------------------

    private long _versionBeforeStep = -1;
    private long _versionAfterStep = -1;

    /// <summary>Whether the game needs frames now: something waits to start or to be called, input waits or is held,
    /// the last frame or a tap since changed what is shown, or a component's frame hook has work (a fade, an
    /// animation). When not, a window sleeps until input comes: a still screen costs nothing.</summary>
    public bool WantsFrames
    {
        get
        {
            if (_pendingStart.Count > 0 || _timedCalls.Count > 0 || _requestedScene != null || Input.Active ||
                _versionBeforeStep != _versionAfterStep || Version != _versionAfterStep)
            {
                return true;
            }
            foreach (var root in _roots)
            {
                if (WantsFramesIn(root))
                {
                    return true;
                }
            }
            return false;

            static bool WantsFramesIn(SceneObject o)
            {
                if (!o.ActiveSelf || o.IsDestroyed)
                {
                    return false;
                }
                foreach (var c in o.Components)
                {
                    if (!c.IsRemoved && c.Started && c.HasUpdate && c.WantsFrames)
                    {
                        return true;
                    }
                }
                foreach (var child in o.Children)
                {
                    if (WantsFramesIn(child))
                    {
                        return true;
                    }
                }
                return false;
            }
        }
    }

    public void Step(float deltaSeconds)
    {
        _versionBeforeStep = Version;
        Time.DeltaTime = deltaSeconds;
        Time.Time += deltaSeconds;
        Time.FrameCount++;
        Input.BeginFrame();

        RunPendingStarts();
        if (Input.TryTakeTap(out var point))
        {
            Tap(point);
            RunPendingStarts();
        }
        RunDueCalls();
        RunPendingStarts();
        foreach (var c in ActiveComponents())
        {
            if (c.Started && c.HasUpdate && !IsGoingAway(c))
            {
                c.Update();
            }
        }
        GuiPass();
        EndOfFrame();
        _versionAfterStep = Version;
        StepEnded?.Invoke();
    }

    /// <summary>Handles one queued tap at once, between frames, so that its answer can be drawn without waiting
    /// for the next frame: pending start hooks, the tap and the start hooks of what it made, the GUI pass, then the
    /// end of a frame (removals, a requested scene switch). Time does not move: timed calls and frame hooks wait for
    /// the next <see cref="Step"/>, so fades and timers keep their pace. False when no tap was waiting.</summary>
    public bool HandleTapNow()
    {
        if (Input.PendingTaps == 0)
        {
            return false;
        }
        RunPendingStarts();
        if (Input.TryTakeTap(out var point))
        {
            Tap(point);
            RunPendingStarts();
        }
        GuiPass();
        EndOfFrame();
        StepEnded?.Invoke();
        return true;
    }

    private void GuiPass()
    {
        Gui.BeginPass();
        foreach (var c in ActiveComponents())
        {
            if (c.Started && c.HasGui && !IsGoingAway(c))
            {
                c.OnGUI();
            }
        }
        if (Gui.ChangedSincePreviousPass())
        {
            MarkDirty();
        }
    }

    private List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var root in _roots)
        {
            Collect(root, list);
        }
        return list;

        static void Collect(SceneObject o, List<Component> into)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return;
            }
            foreach (var c in o.Components)
            {
                if (!c.IsRemoved)
                {
                    into.Add(c);
                }
            }
            foreach (var child in o.Children)
            {
                Collect(child, into);
            }
        }
    }

    private void EndOfFrame()
    {
        CommitRemovals();
        if (_requestedScene != null)
        {
            var name = _requestedScene;
            _requestedScene = null;
            LoadSceneImmediately(name);
            CommitRemovals();
            // The new scene is drawn before the next frame: its start hooks must have built it by then, and its
            // GUI pass must have run (a fade from black would otherwise show one frame at full brightness).
            RunPendingStarts();
            CommitRemovals();
            GuiPass();
        }
    }

    /// <summary>Whether the component, its object or an ancestor is removed or waiting for removal.</summary>
    private static bool IsGoingAway(Component c)
    {
        if (c.IsRemoved || c.RemovalPending)
        {
            return true;
        }
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            if (o.IsDestroyed || o.IsRemovalPending)
            {
                return true;
            }
        }
        return false;
    }

    private void CommitRemovals()
    {
        while (_removeObjects.Count > 0 || _removeComponents.Count > 0)
        {
            var components = _removeComponents.ToArray();
            _removeComponents.Clear();
            foreach (var c in components)
            {
                if (c.IsRemoved)
                {
                    continue;
                }
                c.IsRemoved = true;
                c.OnDestroy();
                c.SceneObject.DetachComponent(c);
            }
            var objects = _removeObjects.ToArray();
            _removeObjects.Clear();
            foreach (var o in objects)
            {
                RemoveNow(o);
            }
        }
    }

    private void RemoveNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (!c.IsRemoved)
                {
                    c.IsRemoved = true;
                    c.OnDestroy();
                }
            }
            o.IsDestroyed = true;
        }
        Detach(obj);
        _timedCalls.RemoveAll(t => t.Target.SceneObject.IsDestroyed);
        MarkDirty();
    }

    /// <summary>Removes everything, persistent objects too (end of a run, end of a test).</summary>
    public void Shutdown()
    {
        foreach (var root in _roots.ToArray())
        {
            RemoveNow(root);
        }
    }

    // ---- taps ----------------------------------------------------------------------------------------------

    /// <summary>The topmost shown element under the point that takes taps, or null.</summary>
    public ITapTarget? HitTest(Vector2 point)
    {
        ITapTarget? hit = null;
        foreach (var o in AllObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in o.Components)
            {
                if (c is ITapTarget t && !IsGoingAway(c) && t.BlocksTaps && o.CanvasRect.Contains(point))
                {
                    hit = t; // later in drawing order is on top
                }
            }
        }
        return hit;
    }

    /// <summary>Delivers a tap at once (hosts queue taps with <see cref="InputState.EnqueueTap"/> instead).</summary>
    public void Tap(Vector2 point)
    {
        var (version, sounds) = (Version, SoundsStarted);
        var target = HitTest(point);
        TapPoint = point;
        try
        {
            target?.OnTap(point);
        }
        finally
        {
            TapPoint = null;
        }
        Tapped?.Invoke(target as TapControl, point, Version != version || SoundsStarted != sounds);
    }

    /// <summary>Every shown control that reacts to taps, in drawing order.</summary>
    public IEnumerable<TapControl> ShownControls() =>
        AllObjects().Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<TapControl>().Where(b => !IsGoingAway(b)));
}

/// <summary>Something that receives or swallows taps: buttons, and images marked as tap blockers.</summary>
public interface ITapTarget
{
    bool BlocksTaps { get; }
    void OnTap(System.Numerics.Vector2 point);
}
