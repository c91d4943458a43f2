namespace SundownShop;

/// <summary>The parts a component works through, which the scene that shows it must hold (the bar a rule takes
/// items into, the loader it moves with, the audio it plays on). The content check refuses a scene without them,
/// so the component can use them directly.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsAttribute(params Type[] parts) : Attribute
{
    public IReadOnlyList<Type> Parts { get; } = parts;
}
