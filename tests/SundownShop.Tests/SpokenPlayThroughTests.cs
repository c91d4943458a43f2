using System.Text.Json;
using System.Text.RegularExpressions;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>
/// A player who cannot see the screen plays from the title to the end. They know the way as a player who read a
/// walkthrough would (which thing to tap, in which order), but find every control by the words the game says
/// when the ring reaches it, take each lock's answer from the words its clue says, and press only Tab (Shift+Tab
/// when the order they heard says the control lies behind), Enter, Escape, the side arrows' keys and the digits.
/// What they hear is the scripted snapshot's "said": nothing else of the game is read.
/// </summary>
public sealed partial class SpokenPlayThroughTests
{
    private sealed class Listener(TestGame game)
    {
        private readonly List<string> _heard = [];
        private int _mark;

        /// <summary>All said since the last tap, key or Escape began (a scene may speak a moment later).</summary>
        public string Since => string.Join(" ", _heard.Skip(_mark));

        public string Transcript => string.Join("\n", _heard.TakeLast(90));

        /// <summary>Utterances that say one of their sentences twice.</summary>
        public List<string> Repeated { get; } = [];

        /// <summary>Whether a sentence of four words or more, or the lead of one before its colon ("The tray's
        /// bottom: …"), comes twice; short states ("It is shut.") may stand for two doors.</summary>
        private static bool SaysASentenceTwice(string said)
        {
            var keys = Regex.Split(said, @"(?<=[.!?])\s+").Select(x => x.Trim().TrimEnd('.'))
                .Select(x => x.Contains(": ", StringComparison.Ordinal) ? x[..x.IndexOf(": ", StringComparison.Ordinal)] + ":" : x)
                .Where(x => x.EndsWith(':') ? x.Split(' ').Length >= 2 : x.Split(' ').Length >= 4).ToList();
            return keys.Count != keys.Distinct(StringComparer.Ordinal).Count();
        }

        /// <summary>Every key pressed so far.</summary>
        public int Keys { get; private set; }

        /// <summary>How often the hint panel opened.</summary>
        public int Hints { get; private set; }

        private string Take()
        {
            using var doc = JsonDocument.Parse(StateSnapshot.Build(game.World));
            var said = doc.RootElement.GetProperty("said").EnumerateArray().Select(e => e.GetString()!).ToList();
            _heard.AddRange(said);
            Repeated.AddRange(said.Where(SaysASentenceTwice));
            return string.Join(" ", said);
        }

        /// <summary>Presses a key, lets the game answer, and returns what it said.</summary>
        public string Press(Key key, int frames = 3) => Press([key], frames);

        /// <summary>Presses keys together (one press: Shift+Tab), lets the game answer, returns what it said.</summary>
        public string Press(Key[] keys, int frames = 3)
        {
            Keys++;
            var hintBefore = game.World.Find("hintpanel") != null;
            game.World.Input.PressTogether(keys);
            game.Frames(frames);
            if (!hintBefore && game.World.Find("hintpanel") != null)
            {
                Hints++;
            }
            return Take();
        }

        public string Wait(double seconds)
        {
            game.Seconds(seconds);
            Take();
            return Since;
        }

        public void Fail(string why) => Assert.Fail($"{why}\n--- last heard:\n{Transcript}");

        // The order the ring went in, as heard: each control's name to the one after it and the one before.
        private readonly Dictionary<string, string> _next = [];
        private readonly Dictionary<string, string> _previous = [];
        private string? _at;

        /// <summary>Moves the ring until it says the control's words (its name, or its name and how it stands),
        /// the shorter way round as far as the order heard so far tells.</summary>
        public string Find(string words)
        {
            // After a tap the ring stays; after a move its words close what was said.
            if (RingSaid(words) is { } already)
            {
                _at = NameOf(already);
                return already;
            }
            var step = Distance(_next, words) <= Distance(_previous, words) ? 1 : -1;
            string? from = null;
            for (var i = 0; i < 60; i++)
            {
                var said = step > 0 ? Press(Key.Tab, 1) : Press([Key.LeftShift, Key.Tab], 1);
                // The ring's words are the last thing said in the frame.
                var ring = said.Length == 0 ? "" : _heard[^1];
                if (from != null && ring.Length > 0)
                {
                    (step > 0 ? _next : _previous)[from] = ring;
                    (step > 0 ? _previous : _next)[NameOf(ring)] = from + ".";
                }
                from = ring.Length > 0 ? NameOf(ring) : null;
                _at = from;
                if (Names(ring, words))
                {
                    return ring;
                }
            }
            Fail($"the ring never said \"{words}\"");
            return "";
        }

        /// <summary>How many steps the order heard so far puts the control from the ring, that way round.</summary>
        private int Distance(Dictionary<string, string> order, string words)
        {
            var at = _at;
            for (var n = 1; n <= 60 && at != null && order.TryGetValue(at, out var ring); n++)
            {
                if (Names(ring, words))
                {
                    return n;
                }
                at = NameOf(ring);
            }
            return 1000;
        }

        /// <summary>A control's name: its words up to how it stands.</summary>
        private static string NameOf(string ring)
        {
            var end = ring.Length;
            foreach (var mark in new[] { ", ", ". ", ": " })
            {
                var at = ring.IndexOf(mark, StringComparison.Ordinal);
                if (at >= 0 && at < end)
                {
                    end = at;
                }
            }
            return ring[..end].TrimEnd('.');
        }

        /// <summary>The control's words when the last thing said ends with them: its name starts one of the last
        /// two sentences (a control's words may say how it stands in a sentence of its own).</summary>
        private string? RingSaid(string words)
        {
            if (_heard.Count == 0)
            {
                return null;
            }
            var last = _heard[^1];
            for (var at = last.LastIndexOf(words, StringComparison.OrdinalIgnoreCase); at >= 0; at = at == 0 ? -1 : last.LastIndexOf(words, at - 1, StringComparison.OrdinalIgnoreCase))
            {
                if ((at == 0 || last[..at].EndsWith(". ", StringComparison.Ordinal)) && Names(last[at..], words)
                    && last[at..].Split(". ").Length <= 2)
                {
                    return last[at..];
                }
            }
            return null;
        }

        private static bool Names(string ring, string words)
        {
            var r = ring.TrimEnd('.');
            return r.Equals(words, StringComparison.OrdinalIgnoreCase)
                || ring.StartsWith(words + ".", StringComparison.OrdinalIgnoreCase)
                || ring.StartsWith(words + ",", StringComparison.OrdinalIgnoreCase)
                || ring.StartsWith(words + ":", StringComparison.OrdinalIgnoreCase)
                || (words.EndsWith(':') && ring.StartsWith(words, StringComparison.OrdinalIgnoreCase));
        }

        /// <summary>Finds the control and taps it; returns what the game said then.</summary>
        public string Tap(string words)
        {
            Find(words);
            _mark = _heard.Count;
            Press(Key.Enter, 4);
            return Since;
        }

        /// <summary>Taps and checks that the answer says what is expected.</summary>
        public string Tap(string words, string expect)
        {
            Tap(words);
            return Expect(expect);
        }

        /// <summary>Checks that what was said since the last action says this; returns all of it.</summary>
        public string Expect(string expect)
        {
            var said = Since;
            if (!said.Contains(expect, StringComparison.OrdinalIgnoreCase))
            {
                Fail($"after that, expected to hear \"{expect}\" but heard \"{said}\"");
            }
            return said;
        }

        /// <summary>Takes a side arrow by its key and checks where it led.</summary>
        public string Turn(Key arrow, string expect)
        {
            _mark = _heard.Count;
            Press(arrow, 4);
            return Expect(expect);
        }

        public string Back(string? expect = null)
        {
            _mark = _heard.Count;
            Press(Key.Escape, 4);
            return expect != null ? Expect(expect) : Since;
        }

        /// <summary>Picks the item by trying the slot keys until the game says it is selected; returns its key.</summary>
        public Key Select(string item)
        {
            foreach (var key in new[] { Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight, Key.Nine, Key.Zero })
            {
                _mark = _heard.Count;
                var said = Press(key);
                if (said.Contains(item + " selected.", StringComparison.OrdinalIgnoreCase))
                {
                    return key;
                }
                if (said.Length > 0 && !said.Contains("selected.", StringComparison.OrdinalIgnoreCase) && !said.Contains("put away.", StringComparison.OrdinalIgnoreCase))
                {
                    // That slot's item was selected already and its close-up opened: close it and go on.
                    Press(Key.Escape);
                }
            }
            Fail($"no slot said \"{item} selected.\"");
            return Key.Zero;
        }

        /// <summary>Opens the item's close-up: its slot's key a second time.</summary>
        public void Open(string item)
        {
            var key = Select(item);
            _mark = _heard.Count;
            Press(key);
            Expect(item + ".");
        }

        /// <summary>Taps the control until it says it shows what is wanted (a lock's disc, wheel or button).</summary>
        public void TurnTo(string control, string showing)
        {
            for (var i = 0; i < 12; i++)
            {
                // What it shows follows its name: "First disc, a heart", "First wheel: 4".
                var ring = Find(control);
                if (Regex.IsMatch(ring[control.Length..], $@"\b{Regex.Escape(showing)}\b", RegexOptions.IgnoreCase))
                {
                    return;
                }
                Press(Key.Enter, 2);
            }
            Fail($"{control} never showed {showing}");
        }
    }

    private static readonly string[] Numbers = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    private static int Number(string word) =>
        int.TryParse(word, out var n) ? n : Array.FindIndex(Numbers, w => w.Equals(word, StringComparison.OrdinalIgnoreCase));

    [GeneratedRegex(@"\b(zero|one|two|three|four|five|six|seven|eight|nine|\d)\b", RegexOptions.IgnoreCase)]
    private static partial Regex NumberWord();

    /// <summary>The numbers said after a phrase, in order.</summary>
    private static string NumbersAfter(string said, string phrase, int count)
    {
        var at = said.IndexOf(phrase, StringComparison.OrdinalIgnoreCase);
        Assert.True(at >= 0, $"\"{phrase}\" was not said: {said}");
        var digits = NumberWord().Matches(said[(at + phrase.Length)..]).Take(count).Select(m => Number(m.Value)).ToList();
        Assert.Equal(count, digits.Count);
        return string.Concat(digits);
    }

    private static readonly string[] Ordinals = ["first", "second", "third", "fourth"];

    [GeneratedRegex(@"(first|second|third|fourth)(?: door)? of the (top|bottom) row(?: has)? (one|two|three|four|five)", RegexOptions.IgnoreCase)]
    private static partial Regex DoorDots();

    /// <summary>The shelf doors of a TV picture in the order of their dots, as the ring names them.</summary>
    private static List<string> DoorsByDots(string said) =>
        DoorDots().Matches(said).Select(m => (Door: $"{(m.Groups[2].Value == "top" ? "Top" : "Bottom")} row, {m.Groups[1].Value.ToLowerInvariant()} door", Dots: Number(m.Groups[3].Value)))
            .OrderBy(d => d.Dots).Select(d => d.Door).ToList();

    [Fact]
    public void A_player_who_only_listens_and_presses_keys_plays_from_the_title_to_the_end()
    {
        using var game = new TestGame(speech: new SilentSpeech(screenReaderRunning: true)).Load("Title");
        var p = new Listener(game);
        p.Wait(1);
        p.Expect("The title screen");
        p.Tap("New Game", "A letter from the old shopkeeper");
        p.Tap("Visit the shop");
        p.Wait(3);
        p.Expect("The shop front");

        // The whiskey by the panda.
        p.Tap("The shelf above the little counter", "The shelf up close");
        p.Tap("bottle of whiskey", "You take the bottle of whiskey");
        p.Back("The shelf up close");
        p.Back("The shop front");

        // The cake's candles give the colour lock's marks, left to right.
        p.Turn(Key.Right, "The sitting corner");
        p.Turn(Key.Right, "The back room");
        var cake = p.Tap("The cake on its stand", "four candles");
        var marks = Regex.Matches(cake, "heart|triangle|star|crescent moon").Take(4).Select(m => m.Value).ToList();
        Assert.Equal(4, marks.Count);
        p.Back("The back room");
        p.Turn(Key.Left, "The sitting corner");
        p.Tap("The small table with a box", "The small table up close");
        p.Tap("The box with the disc lock", "The disc lock up close");
        for (var i = 0; i < 4; i++)
        {
            p.TurnTo(new[] { "First disc", "Second disc", "Third disc", "Fourth disc" }[i], marks[i]);
        }
        // The right discs close the lock's close-up, and the open box is heard.
        p.Tap("The lock's button: try the discs", "the box opens");
        p.Tap("letter opener", "You take the letter opener");
        p.Back();
        p.Back("The sitting corner");

        // The letter opener on the loose wallpaper: the slate behind it holds the pantry's code.
        p.Select("letter opener");
        var slate = p.Tap("The wallpaper beside the portrait", "slate");
        var pantryCode = NumbersAfter(slate, "chalk boxes:", 4);
        p.Tap("The portrait of the shopkeeper", "The portrait up close");
        p.Tap("small brass key", "You take the small brass key");
        p.Back();
        p.Back("The sitting corner");

        // The brass key opens the toilet door.
        p.Turn(Key.Right, "The back room");
        p.Tap("The toilet door", "At the toilet of the back room");
        p.Select("small brass key");
        p.Tap("The toilet door", "You have used the small brass key");
        p.Back("The back room");

        // The gratin, eaten: its tray's bottom holds the register's code.
        p.Turn(Key.Right, "The shop counter");
        p.Tap("The small round table", "The small round table up close");
        p.Tap("gratin", "You take the gratin");
        p.Tap("The gratin: eat it", "You eat the gratin");
        var tray = p.Tap("The empty tray: turn it over", "domino dots");
        var registerCode = NumbersAfter(tray, "from left to right", 4);
        p.Back();
        p.Back("The shop counter");
        p.Tap("The cash register", "The cash register");
        foreach (var digit in registerCode)
        {
            p.Tap(digit.ToString());
        }
        p.Tap("OK, enter", "the drawer opens");
        p.Tap("small crowbar", "You take the small crowbar");
        p.Back();
        p.Back("The shop counter");

        // The pantry, by its code.
        p.Turn(Key.Right, "The shop front");
        p.Tap("The pantry door", "At the pantry door");
        p.Tap("The keypad beside the pantry door", "keypad up close");
        foreach (var digit in pantryCode)
        {
            p.Tap(digit.ToString());
        }
        p.Tap("OK, enter", "the pantry door opens");
        p.Tap("light bulb", "You take the light bulb");
        p.Back();
        p.Tap("shopkeeper's note", "You take the shopkeeper's note");
        p.Back();
        p.Back("The shop front");

        // The bulb in the toilet's lamp, the board off the wall, the light on.
        p.Turn(Key.Left, "The shop counter");
        p.Turn(Key.Left, "The back room");
        p.Tap("The toilet door", "At the toilet of the back room");
        p.Select("light bulb");
        p.Tap("The lamp inside the toilet", "lights the toilet");
        p.Tap("The wall inside the toilet", "The toilet wall");
        p.Select("small crowbar");
        p.Tap("The board nailed to the wall", "You have used the small crowbar");
        p.Tap("The light switch", "The light switch is on");
        p.Back();
        p.Back("The back room");

        // The dolphin picture's bubble trail is the order of the box's arrows.
        var dolphin = p.Tap("The dolphin picture", "bubbles");
        var arrows = Regex.Matches(dolphin[dolphin.IndexOf("shell", StringComparison.Ordinal)..], @"\b(left|right|up|down)\b").Take(4).Select(m => m.Value).ToList();
        Assert.Equal(4, arrows.Count);
        p.Back("The back room");
        p.Turn(Key.Left, "The sitting corner");
        p.Tap("The blue box on the cabinet", "The blue box on the cabinet");
        var opened = "";
        foreach (var arrow in arrows)
        {
            opened = p.Tap(char.ToUpperInvariant(arrow[0]) + arrow[1..] + " arrow button");
        }
        p.Expect("the blue box opens");
        p.Tap("screwdriver", "You take the screwdriver");
        p.Back();
        p.Back("The sitting corner");

        // The screwdriver on the latch.
        p.Turn(Key.Right, "The back room");
        p.Tap("The toilet door", "At the toilet of the back room");
        p.Tap("The latch inside the toilet", "of the toilet up close");
        p.Select("screwdriver");
        p.Tap("The latch", "You have used the screwdriver");
        p.Back();
        p.Back("The back room");

        // The calendar's pawed digits open the cat clock.
        p.Turn(Key.Right, "The shop counter");
        var calendar = p.Tap("The calendar", "Kitty’s favourite days");
        var dial = NumbersAfter(calendar, "rose and bold:", 4);
        p.Back("The shop counter");
        p.Tap("The staircase", "The foot of the stairs");
        p.Tap("Go up the stairs", "The upper landing");
        p.Turn(Key.Right, "The bedroom");
        p.Tap("The cat clock", "The cat clock up close");
        p.Tap("The little locked door of the clock", "four number wheels");
        for (var i = 0; i < 4; i++)
        {
            p.TurnTo(new[] { "First wheel", "Second wheel", "Third wheel", "Fourth wheel" }[i], dial[i].ToString());
        }
        p.Tap("The padlock's button: try the digits", "little door opens");
        p.Tap("wooden lever", "You take the wooden lever");
        p.Back();
        p.Back("The bedroom");

        // The lever turns the back room's wall.
        p.Turn(Key.Left, "The upper landing");
        p.Tap("Go down the stairs", "The foot of the stairs");
        p.Back("The shop counter");
        p.Turn(Key.Left, "The back room");
        p.Tap("The lever slot in the wall", "The lever slot up close");
        p.Select("wooden lever");
        p.Tap("The lever slot", "You have used the wooden lever");
        p.Tap("The lever slot", "is turning");
        p.Wait(4);
        p.Expect("push it on");
        p.Tap("The turning wall");
        p.Wait(5);
        p.Expect("an opening now leads into the kitchen");

        // The glass from the kitchen, and with the whiskey onto the study table.
        p.Tap("The opening into the kitchen", "The kitchen");
        p.Tap("whiskey glass", "You take the whiskey glass");
        p.Back();
        p.Back("The back room");
        p.Turn(Key.Right, "The shop counter");
        p.Tap("The staircase", "The foot of the stairs");
        p.Tap("Go up the stairs", "The upper landing");
        p.Turn(Key.Left, "The study");
        p.Tap("The low table", "The low table of the study");
        p.Select("whiskey glass");
        p.Tap("The tray on the table", "glass on the tray");
        p.Select("bottle of whiskey");
        var lid = p.Tap("The tray on the table", "Inside its lid");
        var symbols = Regex.Matches(lid, @"(gold|rose|indigo) (sun|crescent moon|cloud)").ToDictionary(m => m.Groups[2].Value.Replace("crescent ", "", StringComparison.Ordinal), m => m.Groups[1].Value);
        Assert.Equal(3, symbols.Count);
        p.Tap("TV remote without batteries", "You take the TV remote without batteries");
        p.Back();
        p.Back("The study");

        // The gift by the cat, unwrapped; a battery from the bed, one from under the sofa.
        p.Turn(Key.Left, "The bedroom");
        p.Tap("The black cat", "The black cat up close");
        p.Tap("wrapped gift", "You take the wrapped gift");
        p.Tap("The wrapped gift: unwrap it", "cat teaser wand");
        p.Back();
        p.Back("The bedroom");
        p.Tap("The bed", "The bed up close");
        p.Tap("The cushion with the cat", "moved aside");
        p.Tap("battery", "You take the battery");
        p.Back();
        p.Back("The bedroom");
        p.Turn(Key.Right, "The study");
        p.Tap("The sofa", "Under the sofa");
        p.Select("cat teaser wand");
        p.Tap("battery", "two batteries");
        p.Back();
        p.Back("The study");

        // The batteries into the remote, in its close-up.
        p.Open("TV remote without batteries");
        p.Tap("The remote: turn it over", "both slots are empty");
        p.Select("two batteries");
        p.Tap("The back of the remote", "TV remote");
        p.Back("The study");

        // The lid on the landing hides a key.
        p.Turn(Key.Right, "The upper landing");
        p.Tap("The lid in the floor", "lift the lid");
        p.Tap("small iron key", "You take the small iron key");
        p.Back("The upper landing");

        // The TV's pictures: the shelf doors' orders.
        p.Turn(Key.Right, "The bedroom");
        p.Tap("The television", "The television up close");
        p.Select("TV remote");
        var first = DoorsByDots(p.Tap("The TV screen", "gold dots"));
        var second = DoorsByDots(p.Tap("The TV screen", "rose dots"));
        p.Tap("The TV screen", "black cat");
        p.Tap("The TV screen", "test pattern");
        Assert.Equal(4, first.Count);
        Assert.Equal(5, second.Count);
        p.Back("The bedroom");
        p.Turn(Key.Right, "The study");
        p.Tap("The shelf with eight small doors", "The shelf of eight small doors:");
        foreach (var door in first)
        {
            p.Tap(door);
        }
        p.Tap("moon medallion", "You take the moon medallion");
        p.Back();
        foreach (var door in second)
        {
            p.Tap(door);
        }
        p.Tap("brass winding key", "You take the brass winding key");
        p.Back();
        p.Back("The study");

        // The second shelf: the left door's key, the board behind it, the chest behind the right door.
        p.Tap("The shelf with two tall doors", "The shelf with two tall doors.");
        p.Select("small iron key");
        p.Tap("The keyhole of the left door", "You have used the small iron key");
        p.Tap("The board behind the left door");
        p.Tap("The right door", "chest");
        p.Tap("The chest: its lock", "The chest's lock");
        p.Select("moon medallion");
        p.Tap("An empty round socket, where a moon would go", "You have used the moon medallion");
        foreach (var (symbol, colour) in symbols)
        {
            p.TurnTo($"The {symbol} button", $"{colour} {symbol}");
        }
        p.Tap("The chest's button: try the symbols", "The shelf with two tall doors.");
        p.Tap("tin of cat food", "You take the tin of cat food");
        p.Back();
        p.Back("The study");

        // The cat fed gives up the big old key; it opens the entrance door.
        p.Turn(Key.Left, "The bedroom");
        p.Tap("The black cat", "The black cat up close");
        p.Select("tin of cat food");
        p.Tap("The black cat", "comes to eat");
        p.Tap("big old key", "You take the big old key");
        p.Back();
        p.Back("The bedroom");
        p.Turn(Key.Left, "The upper landing");
        p.Tap("Go down the stairs", "The foot of the stairs");
        p.Back("The shop counter");
        p.Turn(Key.Right, "The shop front");
        p.Tap("The entrance door", "At the entrance door");
        p.Select("big old key");
        p.Tap("The entrance door", "stands open");
        p.Tap("The open doorway: leave the shop");
        p.Wait(6);
        p.Expect("Morning");
        Assert.Equal("EndScene", game.World.ActiveSceneName);
        // Half the keys it took before the ring kept its place, and no hint opened by a stray Enter.
        Console.WriteLine($"spoken play-through: {p.Keys} keys, {p.Hints} hints");
        Assert.True(p.Keys <= 800, $"{p.Keys} keys");
        Assert.Equal(0, p.Hints);
        Assert.True(p.Repeated.Count == 0, "said twice within one utterance:\n" + string.Join("\n", p.Repeated));
    }
}
