namespace SundownShop;

/// <summary>Names the scene a handler opens, and the view the game scene then shows (a named one, or the saved
/// game's), so that its pictures can be drawn before the tap.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class LoadsSceneAttribute(string scene) : Attribute
{
    public string Scene { get; } = scene;

    /// <summary>The view the game scene opens at, when the handler starts a new game.</summary>
    public string? View { get; init; }

    /// <summary>Whether the game scene opens at the saved game's view (continue).</summary>
    public bool SavedView { get; init; }
}
