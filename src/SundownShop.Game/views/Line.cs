using Sundown.Engine;

namespace SundownShop;

/// <summary>A short line the game says beside a tap, written in both languages where the content declares it.</summary>
[ContentValue]
public sealed class Line
{
    public string en = "";
    public string ja = "";

    public bool IsEmpty => en.Length == 0 && ja.Length == 0;

    /// <summary>A line of content/texts.json, the ones the code says itself (a wrong entry, a wrong item).</summary>
    public static Line Of(World world, string key) => new() { en = GameTexts.Get(world, key, false), ja = GameTexts.Get(world, key, true) };
}
