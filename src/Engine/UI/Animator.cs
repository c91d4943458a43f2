/*
 * Moves a playhead along authored keyframes and writes the sampled values into scene objects.
 * Update advances the time, wraps or clamps it at the length, poses the targets through Apply and
 * Sample, then fires the events the step passed. Start poses the targets once and fires nothing.
 * The current time is the only state carried from frame to frame.
 */
namespace Sundown.Engine;

/// <summary>One animated property of an object: keys are pairs of time and value, linear in between.</summary>
[ContentValue]
public sealed class AnimationTrack
{
    public SceneObject? target;

    /// <summary>x, y, scale, scaleX, scaleY, opacity or active (shown from 0.5 on).</summary>
    [OneOf("x", "y", "scale", "scaleX", "scaleY", "opacity", "active")]
    public string property = "x";

    /// <summary>
    /// Flat list of time, value, time, value, with times ascending: [0, 10, 2, 20] goes from 10 at
    /// time 0 to 20 at time 2.
    /// </summary>
    public float[] keys = [];
}

/// <summary>A handler the animation calls when its time passes.</summary>
[ContentValue]
public sealed class AnimationEvent
{
    public float time;
    public TapBinding? call;
}

/// <summary>Plays authored keyframes over time at a settable speed (0 holds the current frame).</summary>
public sealed class Animator : Component, IBindingOwner
{
    public AnimationTrack[] tracks = [];
    public AnimationEvent[] events = [];
    public float length;
    public bool loop;
    public float speed = 1;

    public float time { get; private set; }

    protected internal override void Start() => Apply();

    /// <summary>
    /// Without looping, frames stop once the clamp in Update brings the time to the length.
    /// </summary>
    protected internal override bool WantsFrames => speed != 0 && (loop ? length > 0 : time < length);

    protected internal override void Update()
    {
        if (speed == 0)
        {
            return;
        }
        var before = time;
        time += DeltaTime * speed * World.Time.Pace;
        if (loop && length > 0 && time >= length)
        {
            // A wrap fires in two parts: with length 2, a step from 1.9 to 2.1 fires events in
            // (1.9, 2] here, then those in (-1, 0.1] below. Starting from -1 lets an event at time
            // 0 pass the strict comparison.
            FireEvents(before, length);
            time %= length;
            before = -1;
        }
        else if (!loop && length > 0)
        {
            time = Math.Min(time, length);
        }
        Apply();
        FireEvents(before, time);
    }

    private void FireEvents(float after, float upTo)
    {
        foreach (var e in events)
        {
            // An event fires once when the playhead passes it; a handler may remove this animator.
            if (e.time > after && e.time <= upTo && !IsRemoved && !RemovalPending)
            {
                e.call?.Call(World);
            }
        }
    }

    private void Apply()
    {
        foreach (var track in tracks)
        {
            // Sample reads the first pair unchecked, so shorter tracks must be skipped here.
            if (track.target == null || track.keys.Length < 2)
            {
                continue;
            }
            var v = Sample(track.keys, time);
            var o = track.target;
            switch (track.property)
            {
                case "x": o.LocalPosition = o.LocalPosition with { X = v }; break;
                case "y": o.LocalPosition = o.LocalPosition with { Y = v }; break;
                case "scale": o.LocalScale = new System.Numerics.Vector2(v, v); break;
                case "scaleX": o.LocalScale = o.LocalScale with { X = v }; break;
                case "scaleY": o.LocalScale = o.LocalScale with { Y = v }; break;
                case "opacity": o.Opacity = v; break;
                case "active": o.SetActive(v >= 0.5f); break;
                default: break;
            }
        }
    }

    /// <summary>
    /// Holds the first value before the first key and the last value after the last. With keys [0,
    /// 10, 2, 20], t = 0.5 gives 10 + 10 * 0.5 / 2 = 12.5.
    /// </summary>
    internal static float Sample(float[] keys, float t)
    {
        if (t <= keys[0])
        {
            return keys[1];
        }
        for (var i = 2; i + 1 < keys.Length; i += 2)
        {
            if (t <= keys[i])
            {
                var t0 = keys[i - 2];
                var v0 = keys[i - 1];
                var span = keys[i] - t0;
                return span <= 0 ? keys[i + 1] : v0 + (keys[i + 1] - v0) * (t - t0) / span;
            }
        }
        return keys[^1];
    }

    /// <summary>
    /// OfType drops events whose call is null.
    /// </summary>
    IEnumerable<TapBinding> IBindingOwner.Bindings() => events.Select(e => e.call).OfType<TapBinding>();
}
