namespace Sundown.Engine;

/// <summary>Something a tap inside its object's box sets off, known to scripts and tools by its handler's name:
/// a <see cref="Button"/> that calls a component's method, or a control the game declares in its content.</summary>
public abstract class TapControl : Component, ITapTarget
{
    public bool BlocksTaps => true;

    /// <summary>Whether the keyboard's ring stops on it; off for a control the keys reach by keys of its own.</summary>
    public bool ring = true;

    public abstract void OnTap(System.Numerics.Vector2 point);

    /// <summary>What the control calls, as scripts and tools name it: "Type.Name".</summary>
    public abstract string Handler { get; }

    /// <summary>The name part of <see cref="Handler"/>, which scripts may press on its own.</summary>
    public abstract string HandlerName { get; }

    /// <summary>The argument fixed in the content, as scripts name it, or null.</summary>
    public virtual string? Argument => null;
}
