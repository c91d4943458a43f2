using Sundown.Engine;

namespace SundownShop;

/// <summary>How a key or a gamepad button is named to the player, on the keys page, in the help and in speech.</summary>
public static class KeyNames
{
    public static string Of(Chord chord, bool japanese) => chord.Shift ? "Shift+" + Of(chord.Key, japanese) : Of(chord.Key, japanese);

    public static string Of(Key key, bool japanese) => key switch
    {
        Key.Up => japanese ? "上" : "Up",
        Key.Down => japanese ? "下" : "Down",
        Key.Left => japanese ? "左" : "Left",
        Key.Right => japanese ? "右" : "Right",
        Key.Space => japanese ? "スペース" : "Space",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.Zero and <= Key.Nine => ((int)(key - Key.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        Key.PadUp => japanese ? "方向キー上" : "D-pad up",
        Key.PadDown => japanese ? "方向キー下" : "D-pad down",
        Key.PadLeft => japanese ? "方向キー左" : "D-pad left",
        Key.PadRight => japanese ? "方向キー右" : "D-pad right",
        Key.PadSouth => "A",
        Key.PadEast => "B",
        Key.PadWest => "X",
        Key.PadNorth => "Y",
        Key.PadLeftShoulder => "LB",
        Key.PadRightShoulder => "RB",
        Key.PadBack => "Back",
        Key.PadStart => "Start",
        Key.PadLeftStick => "LS",
        Key.PadRightStick => "RS",
        _ => key.ToString(),
    };

    /// <summary>Several keys as one phrase: "Tab or Down", 「Tabか下」; "none", 「なし」 for none.</summary>
    public static string List(IEnumerable<string> names, bool japanese)
    {
        var all = names.ToList();
        return all.Count == 0 ? (japanese ? "なし" : "none") : string.Join(japanese ? "か" : " or ", all);
    }

    public static string KeysOf(KeyBindings bindings, KeyAction action, bool japanese) =>
        List(bindings.KeysOf(action).Select(c => Of(c, japanese)), japanese);

    /// <summary>The buttons, the D-pad's said once: "D-pad down or right".</summary>
    public static string PadOf(KeyBindings bindings, KeyAction action, bool japanese)
    {
        var pad = bindings.PadOf(action);
        if (pad.Count > 1 && pad.All(k => k is >= Key.PadUp and <= Key.PadRight))
        {
            var ways = pad.Select(k => Of(k, japanese)[(japanese ? "方向キー" : "D-pad ").Length..]);
            return (japanese ? "方向キー" : "D-pad ") + List(ways, japanese);
        }
        return List(pad.Select(k => Of(k, japanese)), japanese);
    }

    /// <summary>The inventory's keys: "1 to 9 and 0" while they are the digits in order, else each slot's.</summary>
    public static string SlotsOf(KeyBindings bindings, bool japanese)
    {
        var digits = KeyActions.Slots.Select((a, i) => bindings.KeysOf(a).SequenceEqual([new Chord(Key.Zero + (i + 1) % 10)])).All(x => x);
        return digits ? japanese ? "1から9と0" : "1 to 9 and 0"
            : string.Join(japanese ? "・" : ", ", KeyActions.Slots.Select(a => KeysOf(bindings, a, japanese)));
    }

    /// <summary>Fills in {key:NAME} and {pad:NAME} with the keys and the buttons the action NAME has now, so the help
    /// says the player's own keys.</summary>
    public static string Expand(World world, string text, bool japanese)
    {
        if (!text.Contains("{key:", StringComparison.Ordinal) && !text.Contains("{pad:", StringComparison.Ordinal))
        {
            return text;
        }
        var bindings = Game.Of(world).State.Bindings;
        text = text.Replace("{key:slots}", SlotsOf(bindings, japanese), StringComparison.Ordinal);
        foreach (var a in KeyActions.All)
        {
            text = text.Replace("{key:" + a.Name + "}", KeysOf(bindings, a, japanese), StringComparison.Ordinal)
                .Replace("{pad:" + a.Name + "}", PadOf(bindings, a, japanese), StringComparison.Ordinal);
        }
        return text;
    }
}
