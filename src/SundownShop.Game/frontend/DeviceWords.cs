using Sundown.Engine;

namespace SundownShop;

/// <summary>The verb of the pointer in use, for texts that name it: {tap} and {Tap} say "click" after a mouse's
/// click and "tap" after a touch screen's tap (クリック, タップ). Keys and a gamepad leave the word as the last
/// pointer left it; before any, it is the mouse's, a desktop's pointer.</summary>
public static class DeviceWords
{
    public const string Tap = "{tap}";
    public const string CapitalTap = "{Tap}";

    public static string Expand(World world, string text, bool japanese)
    {
        if (!text.Contains("ap}", StringComparison.Ordinal))
        {
            return text;
        }
        var touch = world.Input.LastTapByTouch;
        var (lower, upper) = japanese ? touch ? ("タップ", "タップ") : ("クリック", "クリック") : touch ? ("tap", "Tap") : ("click", "Click");
        return text.Replace(Tap, lower, StringComparison.Ordinal).Replace(CapitalTap, upper, StringComparison.Ordinal);
    }
}
