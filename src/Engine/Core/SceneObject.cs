using System.Numerics;

namespace Sundown.Engine;

/// <summary>A node of the scene graph: a name, a tag, shown or hidden, a place under its parent and the components
/// that give it behaviour and looks.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private Vector2 _size;
    private float _opacity = 1;
    private string _name;

    internal SceneObject(World world, string name)
    {
        World = world;
        _name = name;
    }

    public World World { get; }

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    public string Tag { get; set; } = "";
    public SceneObject? Parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy: re-parenting a child inside a foreach over it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set by a removal; the object leaves the graph at the end of the frame.</summary>
    public bool IsRemovalPending { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsPersistent { get; internal set; }

    /// <summary>The resource path of the template this object was made from, for roots of instances.</summary>
    public string? TemplatePath { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// One hidden ancestor is enough to hide the node, but only the node's own IsDestroyed flag is
    /// looked at.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; World.MarkDirty(); } }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; World.MarkDirty(); } }
    }

    /// <summary>The object's box in its own units; images and buttons fill it.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; World.MarkDirty(); } }
    }

    /// <summary>Whether what lies under it is drawn only inside its box (a view seen closer must not spill over
    /// what stands around it).</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Drawing opacity of this element and everything under it (0..1).</summary>
    public float Opacity
    {
        get => _opacity;
        set { if (_opacity != value) { _opacity = value; World.MarkDirty(); } }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        World.MarkDirty();
        // The flag is already set here because ActiveInHierarchy reads it. Under a hidden ancestor
        // the new state is stored and nothing wakes.
        if (active && ActiveInHierarchy)
        {
            World.WakeSubtree(this);
        }
    }

    /// <summary>Re-parents this object. With <paramref name="keepWorldPlacement"/> its canvas position and scale
    /// stay as they were.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // A cycle would make every walk up the Parent links endless. The walk starts at the new
        // parent itself, so parenting a node to itself is caught too, and it runs before anything
        // changes, so a throw leaves the graph as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }
        // Both are read before the move, since they are computed through the old parent.
        var worldPos = WorldPosition;
        var worldScale = WorldScale;
        World.Detach(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }
        if (keepWorldPlacement)
        {
            // Inverts the walk in WorldPosition and WorldScale. With a parent at 100 scaled by 2,
            // a node at 150 with scale 1 gets local position (150 - 100) / 2 = 25 and local scale
            // 0.5.
            var parentScale = parent?.WorldScale ?? Vector2.One;
            var parentPos = parent?.WorldPosition ?? Vector2.Zero;
            _localScale = new Vector2(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y));
            _localPosition = new Vector2(Div(worldPos.X - parentPos.X, parentScale.X), Div(worldPos.Y - parentPos.Y, parentScale.Y));
        }
        World.MarkDirty();
        // A node moved from a hidden parent to a shown one becomes visible without any SetActive
        // call, so it is woken here.
        if (ActiveInHierarchy)
        {
            World.WakeSubtree(this);
        }
    }

    /// <summary>
    /// Under a parent scaled to zero no local value can restore the placement; 0 keeps infinity and
    /// NaN out of the fields.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void RemoveChild(SceneObject child) => _children.Remove(child);

    public Vector2 WorldScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent)
            {
                s *= p._localScale;
            }
            return s;
        }
    }

    public Vector2 WorldPosition
    {
        get
        {
            var pos = _localPosition;
            for (var p = Parent; p != null; p = p.Parent)
            {
                // Each ancestor scales the offset gathered so far, then adds its own position.
                // Local 10 under a parent at 5 with scale 2 gives 25; a grandparent at 100 with
                // scale 3 makes that 175.
                pos = p._localPosition + pos * p._localScale;
            }
            return pos;
        }
    }

    /// <summary>The object's box on the canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var pos = WorldPosition;
            var scale = WorldScale;
            return new Rect(pos.X, pos.Y, _size.X * scale.X, _size.Y * scale.Y);
        }
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in list order, hidden or not.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// T is bound to class rather than Component, so an interface can be asked for as well. The
    /// earliest attached match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemoved)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, the node's own components before its children's, and includes hidden
    /// objects.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds a component; its creation hook runs at once when the object is shown.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        // Attaching comes before waking because a component's SceneObject and World throw until it
        // has an owner.
        AttachComponent(component);
        if (ActiveInHierarchy)
        {
            World.Wake(component);
        }
        return component;
    }

    /// <summary>
    /// Only links the two and wakes nothing; waking is left to the caller.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        World.MarkDirty();
    }

    /// <summary>
    /// The component keeps its owner reference, so its SceneObject still resolves after this.
    /// </summary>
    internal void DetachComponent(Component component)
    {
        _components.Remove(component);
        World.MarkDirty();
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // The copy lets a caller move or remove children while enumerating. It is taken when the
        // walk gets past this node, so children added later are not visited.
        foreach (var c in _children.ToArray())
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    public override string ToString() => Name;
}
