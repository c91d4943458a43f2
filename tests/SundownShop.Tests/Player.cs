using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>
/// Plays the real game headless the way a person does: walks by tapping the move controls a view shows, picks
/// up, selects and uses items by tapping them, and enters lock solutions read from content/settings.json.
/// Routes come from the content (which control of which view moves where); every step is a tap.
/// </summary>
public sealed class Player
{
    private readonly Dictionary<string, List<(string Control, IReadOnlyList<string> To)>> _moves = [];

    public Player(TestGame game)
    {
        Game = game;
        Settings = game.Settings;
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
        {
            _moves[path["gameScenes/".Length..]] = Declared.Moves(game.World.Resources.LoadTemplate(path)!).Select(m => (m.Object.Name, m.Views)).ToList();
        }
    }

    public TestGame Game { get; set; }
    public GameSettings Settings { get; }
    public GameState G => Game.State;

    /// <summary>Taps the middle of a shown control, which must be what a click there reaches (not covered).</summary>
    public void Tap(string control)
    {
        var button = Game.World.ShownControls().LastOrDefault(b => b.SceneObject.Name == control)
            ?? throw new InvalidOperationException($"no shown control '{control}' in {Game.View}");
        var hit = Game.World.HitTest(button.SceneObject.CanvasRect.Center);
        if (!ReferenceEquals(hit, button))
        {
            throw new InvalidOperationException($"'{control}' in {Game.View} is covered by '{(hit as Component)?.SceneObject.Name}'");
        }
        Game.Tap(control);
    }

    /// <summary>Taps a control only when the view shows it (a door shut again on a later visit).</summary>
    public void TapIfShown(string control)
    {
        if (Game.World.ShownControls().Any(b => b.SceneObject.Name == control))
        {
            Tap(control);
        }
    }

    /// <summary>Walks to a view by the shortest chain of move controls, tapping each.</summary>
    public void Walk(string target)
    {
        for (var hops = 0; Game.View != target; hops++)
        {
            if (hops > 40)
            {
                throw new InvalidOperationException($"no way found to {target}");
            }
            var from = Game.View ?? throw new InvalidOperationException("no view is shown");
            var (control, expected) = FirstHop(from, target) ?? throw new InvalidOperationException($"no route from {from} to {target}");
            Tap(control);
            if (Game.View == from || !expected.Contains(Game.View!))
            {
                throw new InvalidOperationException($"'{control}' in {from} led to {Game.View}, not to {string.Join(" or ", expected)}");
            }
        }
    }

    private (string Control, IReadOnlyList<string> To)? FirstHop(string from, string target)
    {
        var first = new Dictionary<string, (string, IReadOnlyList<string>)>();
        var queue = new Queue<string>();
        foreach (var move in _moves.GetValueOrDefault(from) ?? [])
        {
            foreach (var v in move.To.Where(v => v != from && first.TryAdd(v, move)))
            {
                queue.Enqueue(v);
            }
        }
        while (queue.TryDequeue(out var v))
        {
            if (v == target)
            {
                return first[v];
            }
            foreach (var next in (_moves.GetValueOrDefault(v) ?? []).SelectMany(m => m.To).Where(n => n != from && !first.ContainsKey(n)))
            {
                first[next] = first[v];
                queue.Enqueue(next);
            }
        }
        return null;
    }

    public bool DetailOpen => Game.World.Find("About")?.Children.Any(c => c.ActiveSelf && !c.IsRemovalPending) == true;

    /// <summary>Taps a pick-up and closes the detail view it opens.</summary>
    public void Pick(string control)
    {
        Tap(control);
        CloseDetail();
    }

    public void CloseDetail()
    {
        if (DetailOpen)
        {
            Game.Press("About.OnClose");
        }
    }

    private int SlotOf(int item)
    {
        var slot = Array.IndexOf(G.Slots, item);
        return slot >= 0 ? slot : throw new InvalidOperationException($"item {item} is in no slot");
    }

    public void Select(int item)
    {
        if (Game.Item.selected != item)
        {
            Tap("icon" + SlotOf(item));
        }
    }

    /// <summary>Selects the item and taps the control it is used on.</summary>
    public void Use(int item, string control)
    {
        Select(item);
        Tap(control);
    }

    /// <summary>Opens an item's detail view by tapping its slot twice.</summary>
    public void OpenDetail(int item)
    {
        Select(item);
        Tap("icon" + SlotOf(item));
    }

    public void Keypad(string code)
    {
        foreach (var digit in code)
        {
            Tap("num" + digit);
        }
        Tap("btnE");
    }

    /// <summary>Each of the four discs steps white, indigo, teal, rose, gold; the shown disc takes the tap.</summary>
    public void Colours(string combination)
    {
        const string cycle = "wbgpy";
        for (var i = 0; i < combination.Length; i++)
        {
            for (var step = 0; step < cycle.IndexOf(combination[i], StringComparison.Ordinal); step++)
            {
                Tap($"{"abcd"[i]}{cycle[step]}");
            }
        }
        Tap("enter");
    }

    public void Arrows(string sequence)
    {
        foreach (var l in sequence)
        {
            Tap(l switch { 'u' => "up", 'r' => "right", 'd' => "down", _ => "left" });
        }
    }

    public void Doors(string sequence)
    {
        foreach (var l in sequence)
        {
            Tap("door" + l);
        }
    }

    /// <summary>Turns each wheel of the cat dial from the digit it shows to the solution's, then enters.</summary>
    public void Dial(string code)
    {
        var dial = Game.World.FindComponent<DigitDial>()!;
        for (var i = 0; i < code.Length; i++)
        {
            var turns = ((code[i] - '0') - dial.Turned[i] + 10) % 10;
            for (var t = 0; t < turns; t++)
            {
                Tap("cat_wheel" + i);
            }
        }
        Tap("cat_enter");
    }

    /// <summary>Each symbol shows its first face ("c") and steps to "b", then "a"; the shown face takes the tap.</summary>
    public void Chest(string solution)
    {
        string[] symbols = ["sun", "cloud", "moon"];
        for (var i = 0; i < symbols.Length; i++)
        {
            var taps = "cba".IndexOf(solution[i], StringComparison.Ordinal);
            for (var t = 0; t < taps; t++)
            {
                Tap($"{symbols[i]}button{t + 1}");
            }
        }
        Tap("enterbutton");
    }
}
