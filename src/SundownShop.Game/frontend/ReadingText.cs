using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Marks a longer text (a hint, a message): it is set at the player's text size, a step of the play
/// options, over the size its content gives it. Its box grows downwards to hold the larger lines (by the square
/// of the scale: the lines are taller and, narrower in words, more of them), and so do the panel it stands on
/// (<see cref="grows"/>) and what lies below it (<see cref="follows"/>, moved down as much).</summary>
public sealed class ReadingText : GameComponent
{
    public SceneObject? grows;
    public SceneObject? follows;

    private float _authored;
    private float _grown;

    protected override void Awake() => Apply();

    // Also called before a hidden text has woken: its size then is still the authored one.
    private void Apply()
    {
        if (GetComponent<Text>() is not { } text)
        {
            return;
        }
        if (_authored <= 0)
        {
            _authored = text.fontSize;
        }
        var scale = PlayOptions.TextScale(State);
        text.fontSize = _authored * scale;
        var authoredHeight = SceneObject.Size.Y - _grown;
        var grown = authoredHeight * (scale * scale - 1);
        var by = grown - _grown;
        _grown = grown;
        SceneObject.Size += new Vector2(0, by);
        if (grows != null)
        {
            grows.Size += new Vector2(0, by);
        }
        if (follows != null)
        {
            follows.LocalPosition += new Vector2(0, by);
        }
    }

    /// <summary>Sets every longer text there is at the size now chosen, the paged ones too.</summary>
    public static void ApplyAll(World world)
    {
        PagedText.ApplyAll(world);
        foreach (var o in world.AllObjects().ToList())
        {
            foreach (var c in o.Components.OfType<ReadingText>())
            {
                c.Apply();
            }
        }
    }
}
