using System.Globalization;
using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// The clue notebook: <see cref="Snap"/> (the camera button over every view, C, a gamepad's left face button) keeps
/// the view as it looks now, up to <see cref="Snapshot.Most"/>, and asks before a new one replaces the oldest;
/// <see cref="Open"/> (the notebook button beside the bar, N) shows them one page each, oldest first, each drawn
/// again from the things' states it kept, with nothing on it to tap. The magnifier works on a page.
/// </summary>
public sealed class Notebook : GameComponent, ILocalized
{
    /// <summary>The camera button, shown over the views that can be kept.</summary>
    public SceneObject? camera;
    /// <summary>The notebook over the whole screen.</summary>
    public SceneObject? window;
    /// <summary>Where a page's view is drawn; the magnifier enlarges it while the notebook is open.</summary>
    public SceneObject? page;
    public Text? title;
    public Text? count;
    /// <summary>Shown instead of a page while nothing is kept.</summary>
    public SceneObject? empty;
    /// <summary>Previous, next and drop: shown while there is a page.</summary>
    public SceneObject? pageControls;
    /// <summary>Asks before the oldest is replaced or a page dropped.</summary>
    public SceneObject? question;
    public Text? questionText;

    private enum Asking { Nothing, Replace, Drop }

    private Asking _asking;
    private int _at;
    private SceneObject? _shown;
    private string? _shownView;

    public static Notebook? Of(World world) => Game.Shown(world.TryGet<Game>()?.NotebookPart);

    /// <summary>Whether the notebook is open.</summary>
    public bool IsOpen => window?.ActiveSelf == true;

    /// <summary>The page shown (its view drawn from the kept states), null while closed or empty.</summary>
    public SceneObject? Page => IsOpen ? _shown : null;

    /// <summary>The index of the page shown, oldest first.</summary>
    public int At => _at;

    /// <summary>What the magnifier enlarges while the notebook is open.</summary>
    public SceneObject? Stage => IsOpen ? page : null;

    protected override void OnDestroy()
    {
        if (Game.NotebookPart == this)
        {
            Game.NotebookPart = null;
        }
    }

    protected override void Awake()
    {
        Game.NotebookPart = this;
        window?.SetActive(false);
        question?.SetActive(false);
        if (page != null)
        {
            page.Size = new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height);
            page.ClipsChildren = true;
        }
    }

    // Follows the view on screen, which only a tap or a timed call changes.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        var keepable = Keepable() != null;
        if (camera != null && camera.ActiveSelf != keepable)
        {
            camera.SetActive(keepable);
        }
    }

    /// <summary>The view that a snapshot would keep now, or null: none in the notebook itself, while asking, or in
    /// the way out.</summary>
    private string? Keepable()
    {
        if (IsOpen || _asking != Asking.Nothing || Game.Views?.Current is not { IsDestroyed: false, IsRemovalPending: false } view)
        {
            return null;
        }
        // An item's close-up over the view is not the view: it is not what a page would show.
        if (Game.Inventory?.details is { } details && details.Children.Any(c => c.ActiveSelf && !c.IsDestroyed && !c.IsRemovalPending))
        {
            return null;
        }
        var name = view.TemplatePath is { } p && p.StartsWith("gameScenes/", StringComparison.Ordinal) ? p["gameScenes/".Length..] : null;
        return name == GameLayout.EndingView ? null : name;
    }

    [Handler]
    public void Snap()
    {
        if (Keepable() is not { } view)
        {
            return;
        }
        if (State.Notebook.Count >= Snapshot.Most)
        {
            Ask(Asking.Replace, "notebook.full");
            return;
        }
        Keep(view);
    }

    private void Keep(string view)
    {
        while (State.Notebook.Count >= Snapshot.Most)
        {
            State.Notebook.RemoveAt(0);
        }
        var book = ThingBook.Load(World.Resources);
        State.Notebook.Add(Game.Views?.Current is { } shown && World.Resources.LoadTemplate("gameScenes/" + view) is { } template
            ? Snapshot.Of(view, shown, template, State, book)
            : Snapshot.Of(view, State, book));
        Game.MarkChanged();
        Game.PlaySE(Sound.Press);
        Game.Say(Line.Of(World, "notebook.kept"));
    }

    [Handler]
    public void Open()
    {
        if (IsOpen || window == null)
        {
            return;
        }
        Magnifier.Of(World)?.Reset();
        // The live view waits under the notebook, out of sight and out of the ring.
        Game.Views?.Current?.SetActive(false);
        window.SetActive(true);
        _at = Math.Max(0, State.Notebook.Count - 1);
        ShowPage();
    }

    [Handler]
    public void OnClose()
    {
        if (!IsOpen)
        {
            return;
        }
        Magnifier.Of(World)?.Reset();
        Destroy(_shown);
        _shown = null;
        _shownView = null;
        window!.SetActive(false);
        Game.Views?.Current?.SetActive(true);
        World.MarkDirty();
    }

    [Handler]
    public void Previous() => Turn(-1);

    [Handler]
    public void Next() => Turn(1);

    private void Turn(int by)
    {
        var n = State.Notebook.Count;
        if (!IsOpen || n == 0)
        {
            return;
        }
        // From the last page on to the first, as the bar's items step round.
        _at = ((_at + by) % n + n) % n;
        ShowPage();
    }

    [Handler]
    public void Drop()
    {
        if (IsOpen && State.Notebook.Count > 0)
        {
            Ask(Asking.Drop, "notebook.drop");
        }
    }

    [Handler]
    public void Yes()
    {
        var asked = _asking;
        Ask(Asking.Nothing, null);
        switch (asked)
        {
            case Asking.Replace when Keepable() is { } view:
                Keep(view);
                break;
            case Asking.Drop when IsOpen && _at < State.Notebook.Count:
                State.Notebook.RemoveAt(_at);
                Game.MarkChanged();
                _at = Math.Min(_at, Math.Max(0, State.Notebook.Count - 1));
                ShowPage();
                Game.Say(Line.Of(World, "notebook.dropped"));
                break;
        }
    }

    [Handler]
    public void No() => Ask(Asking.Nothing, null);

    private void Ask(Asking what, string? text)
    {
        _asking = what;
        if (questionText != null && text != null)
        {
            questionText.text = GameTexts.Get(World, text, State.Japanese);
        }
        question?.SetActive(what != Asking.Nothing);
        World.MarkDirty();
    }

    /// <summary>Draws the page at <see cref="At"/> again from what it kept, and says it.</summary>
    private void ShowPage()
    {
        Magnifier.Of(World)?.Reset();
        Destroy(_shown);
        _shown = null;
        _shownView = null;
        var kept = State.Notebook;
        empty?.SetActive(kept.Count == 0);
        pageControls?.SetActive(kept.Count > 0);
        if (kept.Count == 0)
        {
            Words(null, "");
            Narrator.Of(World)?.SayPage(null, 0, 0);
            return;
        }
        var snapshot = kept[_at];
        if (World.Resources.LoadTemplate("gameScenes/" + snapshot.View) is { } template && page != null)
        {
            var drawn = World.Instantiate(Still(template), null);
            drawn.AddComponent<KeptPage>().Snapshot = snapshot;
            // What the player had opened or turned by hand, as they left it (the template has the rest).
            foreach (var name in snapshot.Turned)
            {
                if (drawn.SelfAndDescendants().FirstOrDefault(o => o != drawn && o.Name == name) is { } turned)
                {
                    turned.SetActive(!turned.ActiveSelf);
                }
            }
            drawn.SetParent(page);
            drawn.LocalPosition = Vector2.Zero;
            drawn.LocalScale = Vector2.One;
            _shown = drawn;
            _shownView = snapshot.View;
        }
        Words(Narrator.Of(World)?.ViewName(snapshot.View, State.Japanese) ?? snapshot.View, PageOf());
        Narrator.Of(World)?.SayPage(snapshot, _at, kept.Count, _shown);
        World.MarkDirty();
    }

    private void Words(string? name, string of)
    {
        if (title != null)
        {
            title.text = name ?? GameTexts.Get(World, "notebook.title", State.Japanese);
        }
        if (count != null)
        {
            count.text = of;
        }
    }

    /// <summary>The language switched: the page's words follow.</summary>
    public void Relocalize()
    {
        if (IsOpen)
        {
            Words(_shownView == null ? null : Narrator.Of(World)?.ViewName(_shownView, State.Japanese) ?? _shownView, PageOf());
        }
    }

    private string PageOf() => _shownView == null ? "" : GameTexts.Get(World, "notebook.page", State.Japanese)
        .Replace("{0}", (_at + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{1}", State.Notebook.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    // What a page keeps of a view: its pictures, words and things, nothing that acts (no controls, locks or
    // animations), so a page is looked at, never played.
    private static readonly Type[] Drawn = [typeof(Image), typeof(Text), typeof(LocalText), typeof(Thing)];

    /// <summary>The view's template with only what draws it; made under its own path so that neither the loader
    /// nor the speech takes it for the view the player stands in.</summary>
    public static Template Still(Template view) =>
        view with { ResourcePath = PagePrefix + SpokenWords.TemplateName(view.ResourcePath), Root = Strip(view.Root) };

    public const string PagePrefix = "notebook/";

    private static ObjectTemplate Strip(ObjectTemplate o) => o with
    {
        Components = [.. o.Components.Where(c => Drawn.Contains(c.Type))],
        Children = [.. o.Children.Where(c => !IsWayAbout(c)).Select(Strip)],
    };

    // An arrow or a close button is the way about the shop, drawn in the game's own art: it means nothing on a page.
    private static bool IsWayAbout(ObjectTemplate o) =>
        o.Components.Any(c => typeof(TapControl).IsAssignableFrom(c.Type))
        && o.Components.Any(c => c.Type == typeof(Image) && c.Values<Image>().sprite is { Path: var path } && path.StartsWith("art/ui/", StringComparison.Ordinal));
}

/// <summary>On a notebook page: the states its things are drawn in, in place of the live ones.</summary>
internal sealed class KeptPage : Component
{
    public Snapshot? Snapshot { get; set; }

    /// <summary>The kept state index of the thing for an object on a page, or null off a page.</summary>
    public static int? IndexFor(SceneObject o, ThingDef def)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<KeptPage>() is { Snapshot: { } s })
            {
                return s.IndexOf(def);
            }
        }
        return null;
    }
}
