namespace Sundown.Engine;

/// <summary>Marks a public method that content may bind to a tap, a slider or an animation event.
/// Only marked methods bind, so a stray public helper can never be called from a template.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class HandlerAttribute : Attribute
{
}
