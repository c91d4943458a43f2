using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The fixed numbers of the game's screen, written once: the portrait canvas everything is laid out
/// on, the stage the views fill, the inventory's size and the view a new game starts in.</summary>
public static class GameLayout
{
    public static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>Where views and their hotspots live; the inventory bar and the banner strip are below it.</summary>
    public static readonly Rect Stage = new(0, 0, 720, 960);

    public const int SlotCount = 10;

    public const string FirstView = "room1";

    /// <summary>The view behind the opened entrance door: the way out, never kept as the place to continue in.</summary>
    public const string EndingView = "ending";
}
