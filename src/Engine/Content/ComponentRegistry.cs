using System.Reflection;

namespace Sundown.Engine;

/// <summary>Maps the class names written in content to component types. Built once from the assemblies that
/// hold components (the engine's own and the game's).</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    private readonly HashSet<Assembly> _assemblies;

    public ComponentRegistry(params Assembly[] assemblies)
    {
        _assemblies = [.. assemblies.Append(typeof(Component).Assembly)];
        foreach (var assembly in _assemblies)
        {
            // Components are public classes: only those are looked at, so listing them loads none of the
            // assembly's other types (generated code and the libraries behind it).
            foreach (var type in assembly.GetExportedTypes())
            {
                if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
                {
                    if (_types.TryGetValue(type.Name, out var other) && other != type)
                    {
                        throw new InvalidOperationException($"two component classes are named {type.Name}: {other.FullName} and {type.FullName}");
                    }
                    _types[type.Name] = type;
                }
            }
        }
    }

    public IReadOnlyCollection<Type> Types => _types.Values;

    public Type? Find(string name) => _types.GetValueOrDefault(name);

    /// <summary>Whether content may write a value of this type as a nested object of fields: a public class of
    /// these assemblies, made without arguments, that is not a component.</summary>
    public bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && Owns(type) && !type.IsSubclassOf(typeof(Component)) && type.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>Whether the type is a public one of these assemblies.</summary>
    public bool Owns(Type type) => type.IsPublic && _assemblies.Contains(type.Assembly);
}
