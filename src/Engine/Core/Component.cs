using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Sundown.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine alone calls the hooks, in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is created shown (during instantiation) or first shown;
/// with its instance, shown or not, where <see cref="WakesHidden"/>.</item>
/// <item><see cref="Start"/>: once, after the instantiation that made it and before its first frame.</item>
/// <item><see cref="Update"/>: every frame while the object is shown.</item>
/// <item><see cref="OnGUI"/>: every GUI pass (once a frame, after all frame hooks) while shown.</item>
/// <item><see cref="OnDestroy"/>: when the component or its object leaves the graph (end of frame).</item>
/// </list>
/// Tap handlers run between frames, after the start hooks of everything shown when the tap arrives.
/// </summary>
// Content names components, sets their fields and calls their handlers by name, and the engine finds their hooks:
// the trimmer keeps those members of every component it keeps (and GetType() carries the annotation).
[DynamicallyAccessedMembers(ContentType.Members)]
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public World World => SceneObject.World;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool IsRemoved { get; set; }
    internal bool RemovalPending { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Whether the component sits on an object yet (content sets fields before it does).</summary>
    protected bool Attached => _owner != null;

    /// <summary>Whether the component is woken with the instance that made it even where its object starts hidden:
    /// for components that decide, from the state of the game, whether their object shows.</summary>
    protected internal virtual bool WakesHidden => false;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether the frame hook has work in the frames to come while nothing is tapped or pressed (a fade,
    /// a countdown, an animation). A window steps the game only while something has; a component with a frame hook
    /// has unless it says otherwise (one that only follows taps and keys does not: they bring a frame anyway).</summary>
    protected internal virtual bool WantsFrames => true;

    /// <summary>Whether the engine needs to call <see cref="Update"/> (most components have no per-frame work).</summary>
    internal bool HasUpdate => HookTable.Overrides(GetType(), nameof(Update));
    internal bool HasGui => HookTable.Overrides(GetType(), nameof(OnGUI));

    // Shorthands for the services a component uses.
    protected Log Log => World.Log;
    protected float DeltaTime => World.Time.DeltaTime;
    protected InputState Input => World.Input;
    protected Vector2 ScreenSize => World.ScreenSize;
    protected Gui Gui => World.Gui;
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    protected SceneObject? Find(string name) => World.Find(name);
    protected void Destroy(SceneObject? target) => World.Destroy(target);
    protected void Destroy(Component? target) => World.Destroy(target);

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of game time.</summary>
    protected void Invoke(string methodName, float delaySeconds) => World.Invoke(this, methodName, delaySeconds);
}

internal static class HookTable
{
    // Asked of every component at every frame, by every world of the process at once: read without a lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> Cache = [];

    public static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string hook)
    {
        if (!Cache.TryGetValue((type, hook), out var result))
        {
            var m = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            result = m != null && m.DeclaringType != typeof(Component);
            Cache[(type, hook)] = result;
        }
        return result;
    }
}
