namespace SundownShop;

/// <summary>The scenes the game's code switches to, named once (content/scenes). The splash names the title
/// itself, and content/game.json the first scene.</summary>
public static class Scenes
{
    public const string Title = "Title";
    public const string Opening = "Opening";
    public const string Game = "GameScene";
    public const string End = "EndScene";
}
