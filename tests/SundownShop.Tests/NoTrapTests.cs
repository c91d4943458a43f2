using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>No view may trap the player: along the item chain, every view reachable from "room1" (or from a view a
/// saved game may hold) leads back to "room1" by taps on what the view shows.</summary>
public class NoTrapTests
{
    // Each step adds statuses and flags to the one before it, following the item chain. Extra start views are
    // views a saved game of that state may hold although no tap leads there any more.
    private static readonly (string name, string statuses, string flags, string starts)[] Chain =
    [
        ("new game", "", "", ""),
        ("whiskey taken", "9=got", "uppanda_ok", ""),
        ("colour lock open", "0=got", "four_colors", ""),
        ("portrait key", "0=used 3=got", "", ""),
        ("toilet door open", "3=used 4=got", "", ""),
        ("pantry open", "1=got 2=got", "open_pantry", ""),
        ("bulb in", "1=used", "", ""),
        ("register open", "4=used 5=got", "eat_item4 regi_open", ""),
        ("board off, light on", "5=used 2=used", "toilet_light", ""),
        ("dolphin box open", "6=got", "open_dolphinbox", ""),
        ("bolt undone, cat dial open", "6=used 7=got", "cat_key", ""),
        ("lever pulled", "7=used", "roomanima_ok", ""),
        ("glass", "8=got", "", ""),
        ("table lid", "8=used 9=used 10=got", "", ""),
        ("gift opened, bed battery", "13=used 14=got 12=got", "", ""),
        ("battery pair", "14=used 12=used 15=got", "", ""),
        ("remote works, lid open", "10=used 15=used 16=got", "stairs_open", ""),
        ("iron key, TV", "17=got", "tv_ok", ""),
        ("first shelf doors", "18=got", "door1answer_ok", ""),
        ("second shelf doors", "19=got 16=used", "door2answer_ok", ""),
        ("left door and board", "17=used", "board_ok", ""),
        ("moon in", "18=used", "", ""),
        ("chest solved", "19=used", "weatherbutton", ""),
        ("cat food taken", "20=got", "", "r6_chestbutton r6_shelf2"),
        ("cat fed", "20=used 21=got", "", ""),
        ("door open", "21=used", "", ""),
    ];

    public static TheoryData<int> Steps()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Chain.Length; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void From_every_reachable_view_room1_can_be_reached_again(int step)
    {
        var statuses = string.Join(' ', Chain.Take(step + 1).Select(c => c.statuses));
        var flags = string.Join(' ', Chain.Take(step + 1).Select(c => c.flags));
        using var walker = new Walker(statuses, flags);
        var starts = new[] { "room1" }.Concat(Chain[step].starts.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var edges = walker.Explore(starts);

        var back = new HashSet<string> { "room1" };
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (from, to) in edges.SelectMany(e => e.Value.Select(t => (e.Key, t))))
            {
                if (back.Contains(to) && back.Add(from))
                {
                    grew = true;
                }
            }
        }
        var trapped = edges.Keys.Where(v => !back.Contains(v)).Order().ToList();
        Assert.True(trapped.Count == 0, $"{Chain[step].name}: no way back to room1 from {string.Join(", ", trapped)}");
        Assert.True(edges.Count > 10, $"{Chain[step].name}: only {edges.Count} views were reached");
        Assert.Empty(walker.Errors);
    }

    /// <summary>Walks the views of one game state: in each view it taps every control the view shows, and every
    /// pair of them (a door opened, then what is behind it), each time from a fresh copy of the view. Taps that
    /// change the game state (a pick-up, a lock opened) belong to a later step and are not followed.</summary>
    private sealed class Walker : IDisposable
    {
        private readonly string statuses;
        private readonly string flags;
        private TestGame game;
        private ItemStatus[] status = [];
        private int[] positions = [];
        private bool[] flagValues = [];

        public Walker(string statuses, string flags)
        {
            this.statuses = statuses;
            this.flags = flags;
            game = Start();
        }

        public List<string> Errors { get; } = [];

        private TestGame Start()
        {
            var g = ViewsBTests.Enter(new TestGame().NewGame(), "room1", statuses, flags);
            status = (ItemStatus[])g.State.Status.Clone();
            positions = (int[])g.State.Slots.Clone();
            flagValues = g.State.FlagNames.Select(g.State.Flag).ToArray();
            return g;
        }

        private bool StateChanged(GameState g) =>
            !g.Status.SequenceEqual(status) || !g.Slots.SequenceEqual(positions)
            || !g.FlagNames.Select(g.Flag).SequenceEqual(flagValues);

        /// <summary>Shows the view afresh in the step's state, nothing selected and no detail view open.</summary>
        private void Enter(string view)
        {
            if (game.World.ActiveSceneName != "GameScene")
            {
                Errors.AddRange(game.ErrorLines());
                game.Dispose();
                game = Start();
            }
            var g = game.State;
            status.CopyTo(g.Status, 0);
            positions.CopyTo(g.Slots, 0);
            for (var i = 0; i < flagValues.Length; i++)
            {
                g.SetFlag(g.FlagNames[i], flagValues[i]);
            }
            foreach (var detail in game.Item.details!.Children.ToList())
            {
                game.World.Destroy(detail);
            }
            game.Item.OnDeselect();
            game.Move.GoTo(view);
            game.Frames(1);
        }

        private List<System.Numerics.Vector2> Controls()
        {
            var inView = game.Move.Current!.SelfAndDescendants().ToHashSet();
            return game.World.ShownControls().Where(b => inView.Contains(b.SceneObject))
                .Select(b => b.SceneObject.CanvasRect.Center).ToList();
        }

        /// <summary>Taps; answers the view it led to, or null when the tap changed the game state.</summary>
        private string? TapAt(System.Numerics.Vector2 point)
        {
            game.World.Input.EnqueueTap(point);
            game.Frames(1);
            if (game.World.ActiveSceneName != "GameScene")
            {
                return null; // the way out of the shop: the end, not a trap
            }
            return StateChanged(game.State) ? null : game.View;
        }

        public Dictionary<string, HashSet<string>> Explore(IEnumerable<string> starts)
        {
            var edges = new Dictionary<string, HashSet<string>>();
            var queue = new Queue<string>(starts);
            while (queue.Count > 0)
            {
                var view = queue.Dequeue();
                if (edges.ContainsKey(view))
                {
                    continue;
                }
                var to = edges[view] = [];
                Enter(view);
                var first = Controls();
                for (var i = 0; i < first.Count; i++)
                {
                    Enter(view);
                    var after = TapAt(first[i]);
                    if (after != view)
                    {
                        if (after != null)
                        {
                            to.Add(after);
                        }
                        continue;
                    }
                    var second = Controls();
                    for (var j = 0; j < second.Count; j++)
                    {
                        if (j > 0)
                        {
                            Enter(view);
                            TapAt(first[i]);
                        }
                        if (TapAt(second[j]) is { } next && next != view)
                        {
                            to.Add(next);
                        }
                    }
                }
                foreach (var next in to)
                {
                    queue.Enqueue(next);
                }
            }
            Errors.AddRange(game.ErrorLines());
            return edges;
        }

        public void Dispose() => game.Dispose();
    }
}
