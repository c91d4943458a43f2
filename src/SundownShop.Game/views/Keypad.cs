using Sundown.Engine;

namespace SundownShop;

/// <summary>The numeric keypad of the pantry door and of the register. Each controller keeps its own display,
/// code, counter and template; these steps work on them so both keypads behave the same.</summary>
internal static class Keypad
{
    public const string Solved = "CLEAR";
    public const string Wrong = "ERROR";

    /// <summary>A digit key: writes its digit into the next free position of the display.</summary>
    public static void Digit(Game game, Text display, ref int num_counter, string default_string, string num)
    {
        game.PlaySE(Sound.Press);
        if (display.text == Solved)
        {
            return;
        }
        if (display.text == Wrong)
        {
            // A fresh entry after a wrong one starts at the first position again; keeping the counter would
            // leave a full counter on an empty display and refuse every digit until clear.
            display.text = default_string;
            num_counter = 0;
        }
        var shown = display.text;
        if (num_counter >= shown.Length)
        {
            return;
        }
        display.text = shown[..num_counter] + num + shown[(num_counter + 1)..];
        num_counter++;
    }

    public static void Clear(Text display, ref int num_counter, string default_string)
    {
        if (display.text == Solved)
        {
            return;
        }
        display.text = default_string;
        num_counter = 0;
    }

    /// <summary>The enter key: true when the display holds the code, which then reads "CLEAR". A wrong entry
    /// stays on the display, or turns into "ERROR" where the keypad answers wrong entries.</summary>
    public static bool Enter(Game game, Text display, string answer, bool showWrong)
    {
        if (display.text == Solved)
        {
            return false;
        }
        if (answer.Length == 0 || display.text != answer)
        {
            if (showWrong && display.text != Wrong)
            {
                display.text = Wrong;
            }
            return false;
        }
        display.text = Solved;
        game.PlaySE(Sound.Success);
        return true;
    }
}
