namespace SundownShop;

/// <summary>Names the views a handler or a controller may move to, so that the content check can tell which
/// views a player can reach at all.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class MovesToAttribute(params string[] views) : Attribute
{
    public IReadOnlyList<string> Views { get; } = views;
}
