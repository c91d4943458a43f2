namespace Sundown.Engine;

/// <summary>The only texts content may give a field; the template parser names the choices when another comes.
/// (The engine's own attribute: reading the framework's one would load its annotations library at every start.)</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class OneOfAttribute(params string[] values) : Attribute
{
    public IReadOnlyList<string> Values { get; } = values;
}
