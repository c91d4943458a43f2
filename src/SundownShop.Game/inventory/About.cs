using Sundown.Engine;

namespace SundownShop;

/// <summary>Closes the detail view it sits on.</summary>
public sealed class About : Component
{
    [Handler]
    public void Close() => Destroy(SceneObject);
}
