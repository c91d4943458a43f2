using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>What the game says when a tap does nothing: the line of a control in a view or detail view
/// (content/remarks.json), under a condition on the game state and the selected item.</summary>
public sealed record Remark(string In, string Control, IReadOnlyList<string> When, IReadOnlyList<int>? Selected, bool Answered, string En, string Ja);

/// <summary>content/remarks.json: the lines, and the one said when a selected item is tapped on a place that
/// takes another.</summary>
public sealed record RemarkBook(IReadOnlyList<Remark> Remarks, (string En, string Ja) OtherItem)
{
    private const string File = "content/remarks.json";

    public static RemarkBook Load(Resources resources) => Parse(resources.ReadText("remarks.json") ?? throw new ContentException($"{File}:1: missing"));

    public static RemarkBook Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            (string, string) Words(JsonElement e, string what)
            {
                var (en, ja) = (e.TryGetProperty("en", out var a) ? a.GetString() ?? "" : "", e.TryGetProperty("ja", out var b) ? b.GetString() ?? "" : "");
                return en.Length > 0 && ja.Length > 0 ? (en, ja) : throw new ContentException($"{File}:{ContentLines.OfKey(json, what)}: {what} needs \"en\" and \"ja\"");
            }
            var remarks = new List<Remark>();
            foreach (var r in root.GetProperty("remarks").EnumerateArray())
            {
                var control = r.GetProperty("control").GetString() ?? "";
                var (en, ja) = Words(r, control);
                remarks.Add(new Remark(
                    r.GetProperty("in").GetString() ?? "", control,
                    r.TryGetProperty("when", out var w) ? w.EnumerateArray().Select(c => c.GetString() ?? "").ToList() : [],
                    r.TryGetProperty("selected", out var s) ? s.EnumerateArray().Select(i => i.GetInt32()).ToList() : null,
                    r.TryGetProperty("answered", out var ans) && ans.GetBoolean(), en, ja));
            }
            return new RemarkBook(remarks, Words(root.GetProperty("otherItem"), "otherItem"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{File}:1: {e.Message}");
        }
    }

    /// <summary>The line for a tap on a control, or null: the first remark whose place, condition and selection
    /// hold; else, for a silent tap on a use place with an item selected, the other-item line.</summary>
    public (string En, string Ja)? For(Button button, bool answered, GameState state, int selected)
    {
        var control = button.SceneObject;
        var handler = button.onClick?.Method.Name ?? "";
        // On a place that takes an item, the line is for an empty hand; another item gets the other-item line.
        var use = handler.StartsWith("Useitem", StringComparison.Ordinal) || handler == "Itembutton";
        foreach (var r in Remarks)
        {
            if (r.Control == control.Name && (!answered || r.Answered) && Within(control, r.In)
                && r.When.All(c => HintBook.Clause(state, c))
                && (r.Selected?.Contains(selected) ?? (selected == -1 || !use || r.Answered)))
            {
                return (r.En, r.Ja);
            }
        }
        return !answered && selected != -1 && use ? OtherItem : null;
    }

    private static bool Within(SceneObject o, string name)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Name == name)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>The line a tap that did nothing gets: shown beside the place tapped, gone after a moment or at the
/// next tap. It takes no taps itself (the next one goes to what lies under it), and listens to every tap in the
/// world while its scene lives.</summary>
public sealed class RemarkLine : GameComponent, ILocalized
{
    public SceneObject? panel;
    public Text? message;
    public float seconds = 2.5f;

    private float _shownFor;
    private (string En, string Ja) _words;
    private RemarkBook? _book;
    private bool _fresh;

    protected override void Awake()
    {
        panel?.SetActive(false);
        World.ButtonTapped += OnTapped;
        Game.Remarked += Say;
    }

    protected override void OnDestroy()
    {
        World.ButtonTapped -= OnTapped;
        Game.Remarked -= Say;
    }

    /// <summary>A line the game says by itself (an item that leaves the bar), low in the view.</summary>
    private void Say(string en, string ja)
    {
        if (panel == null)
        {
            return;
        }
        _words = (en, ja);
        Relocalize();
        panel.LocalPosition = new System.Numerics.Vector2((GameLayout.Canvas.X - panel.Size.X) / 2, GameLayout.Stage.Bottom - panel.Size.Y - 120);
        _shownFor = 0;
        // Said during a tap's handler: that tap must not put it away again.
        _fresh = true;
        panel.SetActive(true);
    }

    protected override bool WantsFrames => panel is { ActiveSelf: true };

    protected override void Update()
    {
        if (panel is { ActiveSelf: true } && (_shownFor += DeltaTime) >= seconds)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>What the line says now (empty while it is hidden).</summary>
    public string Said => panel is { ActiveSelf: true } ? message?.text ?? "" : "";

    private void OnTapped(Button button, System.Numerics.Vector2 point, bool answered)
    {
        if (_fresh)
        {
            _fresh = false;
            return;
        }
        panel?.SetActive(false);
        _book ??= RemarkBook.Load(World.Resources);
        if (_book.For(button, answered, State, Game.Inventory?.selected ?? -1) is not { } words || panel == null)
        {
            return;
        }
        _words = words;
        Relocalize();
        // Above the place tapped, or below it near the top; always inside the view.
        var size = panel.Size;
        var x = Math.Clamp(point.X - size.X / 2, 16, GameLayout.Canvas.X - size.X - 16);
        var y = point.Y - size.Y - 40 >= 96 ? point.Y - size.Y - 40 : point.Y + 40;
        panel.LocalPosition = new System.Numerics.Vector2(x, Math.Min(y, GameLayout.Stage.Bottom - size.Y - 8));
        _shownFor = 0;
        panel.SetActive(true);
    }

    public void Relocalize()
    {
        if (message != null)
        {
            message.text = State.Japanese ? _words.Ja : _words.En;
        }
    }
}
