using System.Diagnostics.CodeAnalysis;

namespace Sundown.Engine;

/// <summary>Maps the class names written in content to component types and value classes. Built once from the
/// lists generated at build time in the assemblies that hold them (the engine's own and the game's).</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ContentType> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ContentType> _values = [];

    public ComponentRegistry(params IEnumerable<ContentType>[] lists)
    {
        foreach (var entry in lists.Append(ContentTypes.All).SelectMany(l => l))
        {
            var type = entry.Type;
            if (!type.IsSubclassOf(typeof(Component)))
            {
                _values[type] = entry;
                continue;
            }
            if (_components.TryGetValue(type.Name, out var other) && other.Type != type)
            {
                throw new InvalidOperationException($"two component classes are named {type.Name}: {other.Type.FullName} and {type.FullName}");
            }
            _components[type.Name] = entry;
        }
    }

    public IEnumerable<ContentType> Types => _components.Values;

    [return: DynamicallyAccessedMembers(ContentType.Members)]
    public Type? Find(string name) => _components.TryGetValue(name, out var entry) ? entry.Type : null;

    /// <summary>The value class content may write as a nested object in a field of this type, if it is one.</summary>
    [return: DynamicallyAccessedMembers(ContentType.Members)]
    public Type? FindValue(Type type) => _values.TryGetValue(type, out var entry) ? entry.Type : null;
}
