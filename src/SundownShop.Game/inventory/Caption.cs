using Sundown.Engine;

namespace SundownShop;

/// <summary>Marks the item's name on its detail view (the object's <see cref="LocalText"/>): the words the bar,
/// the hints and speech use for the item.</summary>
public sealed class Caption : Component
{
}
