using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>One state of a thing: while <see cref="When"/> holds (the first state whose condition holds is the
/// thing's), what is said of it in a view's description and the line said when a tap brings it about.</summary>
public sealed record ThingState(string Name, Condition When, Words Words, Words Said, int Line);

/// <summary>How a view shows a thing in one state: by one of its objects, in its backdrop, not at all, or in its
/// backdrop until a picture that is still being drawn can take over.</summary>
public readonly record struct ThingLook(string Value, int Line)
{
    public const string Backdrop = "backdrop";
    public const string Unseen = "unseen";
    public const string Gone = "gone";
    public const string AwaitingPrefix = "awaiting ";

    public bool IsUnseen => Value == Unseen;
    public bool IsGone => Value == Gone;
    /// <summary>Whether a view that shows the thing so says its words.</summary>
    public bool IsSeen => !IsUnseen && !IsGone;
    public bool IsBackdrop => Value == Backdrop;
    public bool IsAwaiting => Value.StartsWith(AwaitingPrefix, StringComparison.Ordinal);
    /// <summary>The object of the view that draws it, or null when the view draws it otherwise.</summary>
    public string? Drawn => IsUnseen || IsGone || IsBackdrop || IsAwaiting ? null : Value;
}

/// <summary>A thing of the shop declared once: its states, the look of each state in every view that shows it,
/// and the line it answers a tap with.</summary>
public sealed class ThingDef
{
    public required string Name { get; init; }
    public required int Line { get; init; }
    /// <summary>From the last state the game reaches to the first: the first whose condition holds is the thing's.</summary>
    public required IReadOnlyList<ThingState> States { get; init; }
    /// <summary>By view: the look of each state, by state name.</summary>
    public required IReadOnlyDictionary<string, (int Line, IReadOnlyDictionary<string, ThingLook> Looks)> Views { get; init; }
    public Words Answer { get; init; }

    public ThingState StateIn(GameState state) => States[IndexIn(state)];

    public int IndexIn(GameState state)
    {
        var i = 0;
        while (i < States.Count - 1 && !States[i].When.Holds(state))
        {
            i++;
        }
        return i;
    }

    public ThingLook? Look(string view, string state) =>
        Views.TryGetValue(view, out var v) && v.Looks.TryGetValue(state, out var look) ? look : null;
}

/// <summary>
/// content/things.json: every thing whose look or words follow the game state. Views place a thing with a
/// <see cref="Thing"/> on each object that draws one of its states; what a view says of it comes from here, so
/// neither the pictures nor the words can fall behind the state.
/// </summary>
public sealed class ThingBook
{
    public const string File = "things.json";
    public const string Where = "content/" + File;

    private static readonly Dictionary<string, ThingBook> Cache = [];

    public IReadOnlyList<ThingDef> Things { get; private init; } = [];
    /// <summary>The views walked between; every other view is a close-up of the views that lead to it.</summary>
    public IReadOnlyList<string> Rooms { get; private init; } = [];
    public int RoomsLine { get; private init; } = 1;

    public ThingDef? Find(string name) => Things.FirstOrDefault(t => t.Name == name);

    /// <summary>The things a view declares, in the file's order.</summary>
    public IEnumerable<ThingDef> In(string view) => Things.Where(t => t.Views.ContainsKey(view));

    /// <summary>Each thing's present state, to tell what a tap changed.</summary>
    public string[] Snapshot(GameState state) => [.. Things.Select(t => t.StateIn(state).Name)];

    /// <summary>The things whose state differs from <paramref name="before"/>, in the file's order.</summary>
    public IEnumerable<ThingDef> Changed(string[] before, GameState state)
    {
        for (var i = 0; i < Things.Count && i < before.Length; i++)
        {
            if (Things[i].StateIn(state).Name != before[i])
            {
                yield return Things[i];
            }
        }
    }

    public static ThingBook Load(Resources resources)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(resources.ContentRoot, out var book))
            {
                var json = resources.ReadText(File);
                book = json == null ? new ThingBook() : Parse(json);
                Cache[resources.ContentRoot] = book;
            }
            return book;
        }
    }

    /// <summary>Reads the file; anything of the wrong shape is refused naming its line.</summary>
    public static ThingBook Parse(string json)
    {
        using var doc = ContentLines.Parse(json, Where);
        var lines = new LineFinder(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("things", out var things) || things.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{Where}:1: needs \"things\", an object of things by name");
        }
        var rooms = new List<string>();
        var roomsLine = lines.After(0, "rooms");
        if (root.TryGetProperty("rooms", out var r))
        {
            if (r.ValueKind != JsonValueKind.Array || r.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            {
                throw new ContentException($"{Where}:{roomsLine}: \"rooms\" is a list of view names");
            }
            rooms.AddRange(r.EnumerateArray().Select(e => e.GetString()!));
        }
        var list = new List<ThingDef>();
        var from = lines.Offset(lines.After(0, "things"));
        foreach (var t in things.EnumerateObject())
        {
            from = lines.OffsetOf(t.Name, from);
            var line = lines.LineAt(from);
            list.Add(ReadThing(t.Name, t.Value, line, from, lines));
        }
        return new ThingBook { Things = list, Rooms = rooms, RoomsLine = roomsLine };
    }

    private static ThingDef ReadThing(string name, JsonElement e, int line, int from, LineFinder lines)
    {
        ContentException Bad(int at, string message) => new($"{Where}:{at}: thing '{name}': {message}");
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array || states.GetArrayLength() == 0)
        {
            throw Bad(line, "needs \"states\", a list of its states");
        }
        var list = new List<ThingState>();
        var at = from;
        foreach (var s in states.EnumerateArray())
        {
            at = lines.OffsetOf("name", at + 1);
            var sl = lines.LineAt(at);
            if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            {
                throw Bad(sl, "each state needs a \"name\"");
            }
            var when = Condition.Always;
            if (s.TryGetProperty("when", out var w))
            {
                if (w.ValueKind != JsonValueKind.String || !Condition.TryParse(w.GetString(), null, out var c))
                {
                    throw Bad(sl, $"state '{n.GetString()}': \"when\" is not a condition");
                }
                when = c;
            }
            list.Add(new ThingState(n.GetString()!, when, Text(s, sl), s.TryGetProperty("said", out var said) ? Text(said, sl) : default, sl));
        }
        var views = new Dictionary<string, (int, IReadOnlyDictionary<string, ThingLook>)>(StringComparer.Ordinal);
        if (e.TryGetProperty("views", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw Bad(line, "\"views\" is an object of views");
            }
            at = lines.OffsetOf("views", from);
            foreach (var view in v.EnumerateObject())
            {
                at = lines.OffsetOf(view.Name, at);
                var vl = lines.LineAt(at);
                if (view.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Bad(vl, $"view '{view.Name}': the look of each state, by state name");
                }
                var looks = new Dictionary<string, ThingLook>(StringComparer.Ordinal);
                var inner = at;
                foreach (var look in view.Value.EnumerateObject())
                {
                    inner = lines.OffsetOf(look.Name, inner + 1);
                    if (look.Value.ValueKind != JsonValueKind.String)
                    {
                        throw Bad(lines.LineAt(inner), $"view '{view.Name}', state '{look.Name}': an object's name, \"backdrop\", \"gone\" or \"unseen\"");
                    }
                    looks[look.Name] = new ThingLook(look.Value.GetString()!, lines.LineAt(inner));
                }
                views[view.Name] = (vl, looks);
            }
        }
        return new ThingDef
        {
            Name = name, Line = line, States = list, Views = views,
            Answer = e.TryGetProperty("answer", out var a) ? Text(a, line) : default,
        };

        // Both languages are written out, even when they are empty (nothing to say of that state).
        Words Text(JsonElement x, int l) =>
            x.ValueKind == JsonValueKind.Object && x.TryGetProperty("en", out var en) && x.TryGetProperty("ja", out var ja)
            && en.ValueKind == JsonValueKind.String && ja.ValueKind == JsonValueKind.String
                ? new Words(en.GetString()!, ja.GetString()!)
                : throw Bad(l, "words need \"en\" and \"ja\" texts");
    }

    /// <summary>Finds the lines of keys as the reader walks the file in order.</summary>
    private sealed class LineFinder(string json)
    {
        public int LineAt(int offset)
        {
            var line = 1;
            for (var i = 0; i < offset && i < json.Length; i++)
            {
                if (json[i] == '\n')
                {
                    line++;
                }
            }
            return line;
        }

        /// <summary>The offset of the next <c>"key":</c> at or after <paramref name="from"/> (the same offset if none).</summary>
        public int OffsetOf(string key, int from)
        {
            var quoted = "\"" + key + "\"";
            for (var at = json.IndexOf(quoted, Math.Max(0, from), StringComparison.Ordinal); at >= 0; at = json.IndexOf(quoted, at + 1, StringComparison.Ordinal))
            {
                var i = at + quoted.Length;
                while (i < json.Length && char.IsWhiteSpace(json[i]))
                {
                    i++;
                }
                if (i < json.Length && json[i] == ':')
                {
                    return at;
                }
            }
            return from;
        }

        public int After(int from, string key) => LineAt(OffsetOf(key, from));

        public int Offset(int line)
        {
            var at = 0;
            for (var l = 1; l < line && at >= 0; l++)
            {
                at = json.IndexOf('\n', at) + 1;
            }
            return Math.Max(0, at);
        }
    }
}

/// <summary>
/// Places a thing of content/things.json on an object of a view: the object is shown exactly while the thing's
/// present state is drawn by it in this view (decided when the view is made; a tap changes pictures through its
/// rule). Its words are the thing's, not the picture's.
/// </summary>
public sealed class Thing : GameComponent
{
    public string thing = "";

    protected override bool WakesHidden => true;

    public ThingDef? Def => ThingBook.Load(World.Resources).Find(thing);

    /// <summary>The view (or an item's detail view) this object is in.</summary>
    public string View => ViewOf(SceneObject);

    public static string ViewOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            if (o.TemplatePath is { } path)
            {
                return SpokenWords.TemplateName(path);
            }
        }
        return "";
    }

    protected override void Start() => Show();

    // A thing's states are listed from the last the game reaches to the first, and the game only moves forward:
    // an object that no state from the present one on draws is gone for good.
    private void Show()
    {
        if (Def is not { } def)
        {
            return;
        }
        var view = View;
        // A notebook page draws the thing as it stood when the page was kept.
        var now = KeptPage.IndexFor(SceneObject, def) ?? def.IndexIn(State);
        if (!def.States.Take(now + 1).Any(s => def.Look(view, s.Name)?.Drawn == SceneObject.Name) && !ShownByHand())
        {
            World.Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(def.Look(view, def.States[now].Name)?.Drawn == SceneObject.Name);
    }

    // A door the player opens and shuts by hand (the pantry's) keeps both its pictures.
    private bool ShownByHand()
    {
        var root = SceneObject;
        while (root.TemplatePath == null && root.Parent != null)
        {
            root = root.Parent;
        }
        return root.SelfAndDescendants().Select(o => o.GetComponent<Hotspot>()).OfType<Hotspot>()
            .Any(h => h.show.Contains(SceneObject) || h.orElse.Any(Shows));

        bool Shows(Rule r) => r.show.Contains(SceneObject) || r.also.Any(Shows);
    }

    /// <summary>Redraws the things a tap changed, where they are in view. Only those: a door opened by hand
    /// without a change of state stays as the player left it.</summary>
    public static void Follow(World world, IReadOnlyList<ThingDef> changed)
    {
        if (changed.Count == 0)
        {
            return;
        }
        foreach (var o in world.AllObjects().ToList())
        {
            if (!o.IsDestroyed && !o.IsRemovalPending && o.GetComponent<Thing>() is { } t && changed.Any(d => d.Name == t.thing))
            {
                t.Show();
            }
        }
    }
}
