namespace Sundown.Engine;

/// <summary>Names a template may still use from before a rename, each old → new: component classes, and handlers
/// written <c>Type.Method</c>. An older template loads as if written with the names now.</summary>
public sealed class ContentRenames(IReadOnlyDictionary<string, string> components, IReadOnlyDictionary<string, string> handlers)
{
    public static ContentRenames None { get; } = new(new Dictionary<string, string>(), new Dictionary<string, string>());

    public IReadOnlyDictionary<string, string> Components { get; } = components;
    public IReadOnlyDictionary<string, string> Handlers { get; } = handlers;

    /// <summary>The class name now of a component named in content.</summary>
    public string Component(string name) => Components.TryGetValue(name, out var now) ? now : name;

    /// <summary>The handler now of one named in content: renamed whole, or only its class renamed.</summary>
    public string Handler(string name)
    {
        if (Handlers.TryGetValue(name, out var now))
        {
            return now;
        }
        var dot = name.IndexOf('.');
        return dot > 0 && Components.TryGetValue(name[..dot], out var type) ? type + name[dot..] : name;
    }
}
