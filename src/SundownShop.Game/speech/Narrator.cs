using System.Globalization;
using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// Speaks the game for a player who cannot see it, while the Speech switch is on: the control the ring moves
/// to, the place on entering it, and after every change what changed: the items taken, used or selected, the
/// pictures that came into view or changed (a door that opened, a lock's discs, a clue's close-up), a detail
/// view, and texts that appeared or changed (a note, a hint, a keypad's display). It reads the scene graph, not
/// the handlers, so every view and panel is spoken the same way. Each thing said cuts off the one before.
/// The switch is saved under "speech"; until the player sets it, it follows whether a screen reader runs.
/// Lives on a persistent object made at start, like the keyboard play.
/// </summary>
public sealed class Narrator : GameComponent
{
    public const string PrefKey = "speech";

    private readonly List<string> _said = [];
    private readonly List<string> _told = [];
    private readonly List<string> _history = [];
    private bool _toldMissing;
    private double _saidAt = double.NegativeInfinity;
    private int _back;
    // What was said of each place while the player was there, so a return says only what changed.
    private readonly Dictionary<string, HashSet<string>> _heardIn = [];
    private bool _full;
    private Dictionary<(SceneObject, char), (string Value, bool Heard)> _shown = [];
    private HashSet<SceneObject> _roots = [];
    private string? _place;
    private Dictionary<string, string> _thingStates = [];
    private string _scene = "";
    private string[] _status = [];
    private int _selected = -1;
    private long _version = -1;
    private bool _looked;
    private bool _settle;
    private TapControl? _ringed;
    // The ring went to another layer (a view, a close-up, a panel): the words must say where the player is.
    private bool _moved;
    private bool _named;
    private Task<bool>? _screenReader;
    private SpokenWords? _words;

    /// <summary>Whether the game speaks.</summary>
    public bool On { get; private set; }

    /// <summary>The saved choice to hear a place's whole description on every visit, not only the first.</summary>
    public const string FullPrefKey = "speech_full";

    public bool FullEveryTime => World.Prefs.GetInt(FullPrefKey) != 0;

    /// <summary>Switches between brief and full descriptions of a place visited before, keeps it and says it.</summary>
    public void ToggleFull()
    {
        World.Prefs.SetInt(FullPrefKey, FullEveryTime ? 0 : 1);
        if (On)
        {
            Say(Words.Phrase(FullEveryTime ? "descriptions_full" : "descriptions_brief", Japanese));
        }
    }

    public static Narrator Attach(World world)
    {
        var holder = world.CreateObject("Narrator");
        world.MakePersistent(holder);
        var narrator = holder.AddComponent<Narrator>();
        Game.Of(world).Narrator = narrator;
        return narrator;
    }

    public static Narrator? Of(World world) => world.TryGet<Game>()?.Narrator;

    protected override void Start()
    {
        if (World.Prefs.HasKey(PrefKey))
        {
            On = World.Prefs.GetInt(PrefKey) != 0;
        }
        else
        {
            // Until the player chooses, speech follows the system's screen reader, once the system has answered.
            _screenReader = World.Speech.ScreenReaderRunning;
            TakeScreenReadersAnswer();
        }
    }

    private void TakeScreenReadersAnswer()
    {
        if (_screenReader is { IsCompleted: true } answer)
        {
            On = answer.IsCompletedSuccessfully && answer.Result;
            _screenReader = null;
        }
    }

    private bool Japanese => State.Japanese;

    // Read when first needed, so a player without speech pays nothing for it. Broken words are logged once and
    // the game speaks what it can without them (labels and names).
    private SpokenWords Words
    {
        get
        {
            if (_words == null)
            {
                try
                {
                    _words = SpokenWords.Load(World.Resources);
                }
                catch (ContentException e)
                {
                    Log.Error($"{e.Message}; speech goes on without its words");
                    _words = new SpokenWords();
                }
            }
            return _words;
        }
    }

    /// <summary>Drops the spoken words read so far: the next line reads content/speech.json again (an edit under
    /// --dev).</summary>
    public void ForgetWords()
    {
        SpokenWords.Forget(World.Resources);
        _words = null;
    }

    /// <summary>What was said since the last call (scripted play's snapshot).</summary>
    public List<string> TakeSaid()
    {
        var said = new List<string>(_said);
        _said.Clear();
        return said;
    }

    /// <summary>Switches speech on or off and keeps the choice. On, it says so and then what is new from here
    /// on; off, it falls silent at once.</summary>
    public void Set(bool on)
    {
        _screenReader = null;
        World.Prefs.SetInt(PrefKey, on ? 1 : 0);
        Game.MarkChanged();
        if (on == On)
        {
            return;
        }
        On = on;
        if (!on)
        {
            World.Speech.Stop();
            return;
        }
        // The screen as it stands is no news, nor is the switch's own picture: the next look only takes stock.
        _settle = true;
        _version = -1;
        Say(KeyNames.Expand(World, Words.Phrase("speech_on", Japanese), Japanese));
    }

    /// <summary>Says the control the ring moved to, its words and what it shows, in this frame's GUI pass after
    /// whatever else changed in the frame (so a new view's words do not cut it off).</summary>
    public void SayControl(TapControl? button, bool moved = false)
    {
        if (On && button != null)
        {
            _ringed = button;
            _moved |= moved;
        }
    }

    /// <summary>Says a press of a sequence lock's key and how far the entry is ("Up arrow button. 2 of 4."), and
    /// when it starts again; said first in this frame's words, before what the press changed.</summary>
    public void SayPress(TapControl key, int entered, int length, bool again)
    {
        if (!On)
        {
            return;
        }
        var japanese = Japanese;
        var words = Words;
        _told.Clear();
        _told.Add(Sentence(Capital(ControlName(key.SceneObject, words, japanese)), japanese));
        _told.Add(words.Phrase("entry_count", japanese, entered.ToString(System.Globalization.CultureInfo.InvariantCulture),
            length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (again)
        {
            _told.Add(words.Phrase("entry_again", japanese));
        }
        // The press may change nothing on screen: it must still be said.
        World.MarkDirty();
    }

    /// <summary>Says the magnifier's new step, or that the whole view is back: nothing else tells it.</summary>
    public void SayZoom(int zoom)
    {
        if (!On)
        {
            return;
        }
        var words = Words;
        _told.Add(zoom > 1 ? words.Phrase("zoom", Japanese, zoom.ToString(System.Globalization.CultureInfo.InvariantCulture)) : words.Phrase("zoom_whole", Japanese));
        World.MarkDirty();
    }

    /// <summary>Says again where the player is and what is in view.</summary>
    public void SayPlace()
    {
        if (!On)
        {
            return;
        }
        var before = _shown;
        _place = null;
        _shown = [];
        _roots = [];
        _full = true;
        var parts = Look();
        if (Notebook.Of(World) is { IsOpen: true } notebook)
        {
            parts.Insert(0, PageWords(notebook.Page?.GetComponent<KeptPage>()?.Snapshot, notebook.At, State.Notebook.Count, Japanese, notebook.Page));
        }
        // What lies under an open panel was heard before it came: closing it is no news of that.
        foreach (var (key, was) in before)
        {
            if (was.Heard && _shown.TryGetValue(key, out var now) && now.Value == was.Value)
            {
                _shown[key] = (now.Value, true);
            }
        }
        // Then where the ring is, so the player knows what Enter would tap.
        if (World.FindComponent<KeyboardPlay>()?.Focus.Current(World) is { } ringed)
        {
            parts.Add(ControlText(ringed.SceneObject, parts));
        }
        Say(Join(Tidy(parts.Select(p => Sentence(p, Japanese)))));
    }

    // Frames only while waiting a little for the service's first answer, so a missing one is told at once.
    protected override bool WantsFrames => On && !_toldMissing && World.Speech.Available == null && World.Time.Time - _saidAt < 10;

    protected override void Update()
    {
    }

    // Looked at in the GUI pass, after every frame hook has made its changes for this frame.
    protected override void OnGUI()
    {
        TakeScreenReadersAnswer();
        if (!On)
        {
            _ringed = null;
            return;
        }
        // Speech asked for and nothing can be heard: said on screen, once a run.
        if (!_toldMissing && World.Speech.Available == false)
        {
            _toldMissing = true;
            World.Log.Warning("speech is on but no speech service answers: the notice is shown");
            SpeechMissingNotice.Show(World);
        }
        var parts = new List<string>();
        if (World.Version != _version)
        {
            _version = World.Version;
            parts = Look();
            if (_settle)
            {
                _settle = false;
                parts.Clear();
            }
        }
        if (_told.Count > 0)
        {
            parts.InsertRange(0, _told);
            _told.Clear();
        }
        if (_ringed != null)
        {
            if (_moved && !_named && WhereNow() is { Length: > 0 } where)
            {
                parts.Insert(0, where);
            }
            if (!_ringed.SceneObject.IsDestroyed)
            {
                parts.Add(ControlText(_ringed.SceneObject, parts));
                // What the control shows is heard now, even where the look had it still out of sight.
                foreach (var o in _ringed.SceneObject.SelfAndDescendants())
                {
                    foreach (var kind in new[] { 'p', 't' })
                    {
                        if (_shown.TryGetValue((o, kind), out var shown) && !shown.Heard)
                        {
                            _shown[(o, kind)] = (shown.Value, true);
                        }
                    }
                }
            }
            _ringed = null;
        }
        _moved = false;
        _named = false;
        if (parts.Count > 0)
        {
            Say(Join(Tidy(parts.Select(p => Sentence(p, Japanese)))));
        }
    }

    /// <summary>Each thing once: a part that another part already says whole (the same sentences, or its name
    /// that the other begins with: "The back of the remote" and "The back of the remote: …") goes.</summary>
    private static List<string> Tidy(IEnumerable<string> parts)
    {
        var kept = new List<string>();
        foreach (var part in parts.Select(p => p.Trim()).Where(p => p.Length > 0))
        {
            if (kept.Any(k => Says(k, part)))
            {
                continue;
            }
            kept.RemoveAll(k => Says(part, k));
            kept.Add(part);
        }
        return kept;
    }

    // Whether the longer words say the part: the part's sentences stand in them whole, or the part without its
    // last stop begins them.
    private static bool Says(string longer, string part)
    {
        if (longer.Length < part.Length)
        {
            return false;
        }
        var core = part.TrimEnd('.', '。', ':', '：', ',', '、');
        if (core.Length == 0)
        {
            return false;
        }
        if (longer.Length > core.Length && longer.StartsWith(core, StringComparison.Ordinal) && IsStop(longer[core.Length]))
        {
            return true;
        }
        for (var at = longer.IndexOf(part, StringComparison.Ordinal); at >= 0; at = longer.IndexOf(part, at + 1, StringComparison.Ordinal))
        {
            var starts = at == 0 || longer[at - 1] == ' ' || IsStop(longer[at - 1]);
            var ends = at + part.Length == longer.Length || longer[at + part.Length] == ' ' || IsStop(part[^1]);
            if (starts && ends && IsStop(part[^1]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsStop(char c) => c is '.' or '。' or ':' or '：' or ',' or '、' or '!' or '?' or '！' or '？';

    private void Say(string text, bool again = false)
    {
        if (!On || text.Length == 0)
        {
            return;
        }
        if (!again)
        {
            _history.Add(text);
            if (_history.Count > HistoryLength)
            {
                _history.RemoveAt(0);
            }
            _back = 0;
        }
        _said.Add(text);
        _saidAt = World.Time.Time;
        World.Speech.Say(text, Japanese ? "ja" : "en");
    }

    /// <summary>How many of the last things said P steps back through.</summary>
    public const int HistoryLength = 20;

    /// <summary>Says again what was said before: each call one further back, up to <see cref="HistoryLength"/>,
    /// then the oldest again; anything new said starts from the latest again.</summary>
    public void SayBack()
    {
        if (!On || _history.Count == 0)
        {
            return;
        }
        _back = Math.Min(_back + 1, _history.Count);
        Say(_history[^_back], again: true);
    }

    private string Join(IEnumerable<string> parts) => string.Join(Japanese ? "" : " ", parts.Where(p => p.Length > 0));

    /// <summary>Compares the screen and the items with the last look; returns what is new, in the order it is
    /// said: what happened to the items, the place when it changed, then what came into view.</summary>
    private List<string> Look()
    {
        var japanese = Japanese;
        var words = Words;
        var parts = new List<string>();
        var shown = new Dictionary<(SceneObject, char), (string Value, bool Heard)>();
        var roots = new HashSet<SceneObject>();
        var seen = new List<string>();
        var opened = false;
        var ledIn = new HashSet<SceneObject>();
        string? view = null, scene = null;
        // A notebook page is said from what it kept (SayPage), not as a place the player stands in.
        var drawn = World.AllObjects().Where(o => o.ActiveInHierarchy && !Leaving(o) && !OnPage(o)).ToList();
        var sighted = new List<(string Key, string Words)>();
        // What lies wholly under a picture drawn later that takes the taps there (a shut door, a panel's backdrop)
        // is out of sight; a picture that lets taps through may be only a shade or a glow over the view, and a
        // hotspot is not seen at all.
        var covers = drawn.Select((o, i) => (o, i))
            .Where(x => x.o.GetComponent<Image>() is { } img && (img.raycastTarget || (img.sprite != null && x.o.GetComponent<TapControl>() != null))).ToList();
        bool OutOfSight(SceneObject o, int at)
        {
            var r = o.CanvasRect;
            return covers.Any(c => c.i > at && Contains(c.o.CanvasRect, r) && !IsUnder(c.o, o));
        }
        for (var at = 0; at < drawn.Count; at++)
        {
            var o = drawn[at];
            if (o.TemplatePath is { } path)
            {
                roots.Add(o);
                var name = SpokenWords.TemplateName(path);
                if (path.StartsWith("gameScenes/", StringComparison.Ordinal))
                {
                    view = name;
                }
                else if (path.StartsWith("scenes/", StringComparison.Ordinal))
                {
                    scene = name;
                }
                else if (path.StartsWith("about/", StringComparison.Ordinal) && !_roots.Contains(o))
                {
                    opened = true;
                    if (int.TryParse(name.AsSpan("Item".Length), out var item) && words.Items.TryGetValue(item, out var w))
                    {
                        seen.Add(DetailWords(w, japanese));
                    }
                    seen.Add(ThingWords(name, japanese));
                }
            }
            // A backdrop that takes the taps is a panel's or a close-up's: its going is the panel closing.
            if (o.GetComponent<Image>() is { raycastTarget: true })
            {
                shown[(o, 'b')] = ("", true);
            }
            // A picture or text is news once, when it is first in sight as it stands: what appeared under a panel
            // is said when the panel goes, what was heard before the panel came is not said again.
            // A thing's words are the place's (and its changes are said as lines of their own), not its picture's.
            if (o.GetComponent<Image>()?.sprite?.Path is { } sprite && words.Pictures.TryGetValue(sprite, out var picture) && !picture.IsSilent
                && !InBar(o) && o.GetComponent<Thing>() == null)
            {
                var heard = _shown.TryGetValue((o, 'p'), out var before) && before.Value == sprite && before.Heard;
                var inSight = !OutOfSight(o, at);
                shown[(o, 'p')] = (sprite, heard || inSight);
                if (!heard && inSight)
                {
                    // A picture on a control is how the control stands now: it is said with the control's name.
                    var said = o.GetComponent<TapControl>() != null && SpokenWords.TryKeyed(words.Controls, TemplateOf(o), o.Name, out _)
                        ? ControlText(o)
                        : Expand(picture.In(japanese), o);
                    // Words that lead in to what is written on it ("a card with a message from the host:") go on
                    // with the writing, not break off there.
                    if (said.Length > 0 && said[^1] is ':' or '：')
                    {
                        foreach (var t in o.SelfAndDescendants().Where(d => d != o && d.ActiveInHierarchy && d.GetComponent<Text>()?.text is { Length: > 0 }))
                        {
                            said += (japanese ? "" : " ") + Sentence(Whole(t, t.GetComponent<Text>()!.text).Trim(), japanese);
                            shown[(t, 't')] = (t.GetComponent<Text>()!.text, true);
                            ledIn.Add(t);
                        }
                    }
                    seen.Add(said);
                }
            }
            // A thing's object that comes into sight where the player stands (a door opened by hand, a panel put
            // away) says the thing as it stands; on entering a place the place's words have said it already.
            else if (o.GetComponent<Thing>() is { Def: { } def } && !InBar(o))
            {
                var now = def.StateIn(State).Words.In(japanese);
                var heard = _shown.TryGetValue((o, 'p'), out var before) && before.Value == now && before.Heard;
                var inSight = !OutOfSight(o, at);
                shown[(o, 'p')] = (now, heard || inSight);
                if (!heard && inSight && now.Length > 0)
                {
                    sighted.Add((Thing.ViewOf(o) + "/" + def.Name, now));
                }
            }
            // What a text in pages says over all of them, to tell a page turned from a new text.
            if (o.GetComponent<PagedText>() is { Pages: > 1 } inPages)
            {
                shown[(o, 'w')] = (inPages.Whole, true);
            }
            if (o.GetComponent<Text>()?.text is { Length: > 0 } text && !Silenced(o, words) && !ledIn.Contains(o))
            {
                var known = _shown.TryGetValue((o, 't'), out var before);
                var inSight = !OutOfSight(o, at);
                // A button's label is said with the button; once it changes it is news of its own.
                var news = known ? before.Value != text || !before.Heard : !IsLabel(o, words);
                shown[(o, 't')] = (text, !news || inSight);
                if (news && inSight)
                {
                    // A page turned says which page, then that page; a text in pages first seen (or in other
                    // words: another language) is said whole.
                    var paged = o.GetComponent<PagedText>() is { Pages: > 1 } p ? p : null;
                    var turned = known && before.Heard && paged != null && _shown.TryGetValue((o, 'w'), out var was) && was.Value == paged.Whole;
                    seen.Add(turned
                        ? words.Phrase("page_of", japanese, (paged!.Page + 1).ToString(CultureInfo.InvariantCulture), paged.Pages.ToString(CultureInfo.InvariantCulture))
                            + (japanese ? "" : " ") + Sentence(text.Trim(), japanese)
                        : TextWords(o, text, words, japanese));
                }
            }
        }
        var picked = ItemEvents(words, japanese, parts, opened);
        if (picked.Count > 0)
        {
            // Just taken, the item was named already: its close-up says what it is like.
            for (var i = 0; i < seen.Count; i++)
            {
                foreach (var n in picked)
                {
                    var w = words.Items.GetValueOrDefault(n);
                    if (seen[i] == DetailWords(w, japanese))
                    {
                        seen[i] = w.Closeup.In(japanese);
                    }
                }
            }
        }
        var place = view ?? scene;
        var inNotebook = Notebook.Of(World) is { IsOpen: true };
        if (inNotebook)
        {
            place = NotebookPlace;
            view = null;
        }
        // A thing that changed where the player stands (the view, an item's close-up) is said as it now is (the
        // drawing under the torn wallpaper), after the line that told the change.
        var book = ThingBook.Load(World.Resources);
        var things = roots.Select(r => SpokenWords.TemplateName(r.TemplatePath!)).Distinct()
            .SelectMany(place => book.In(place).Select(t => (Key: place + "/" + t.Name, Seen: t.Look(place, t.StateIn(State).Name) is { IsSeen: true }, Now: t.StateIn(State))))
            .ToList();
        // Words that say no more than the line just said (the glass stands on the tray) are not said twice; a
        // clue's words say more (the drawing under the wallpaper).
        seen.AddRange(things.Where(x => _thingStates.TryGetValue(x.Key, out var was) && was != x.Now.Name && x.Seen
                && x.Now.Words.In(japanese).Length > x.Now.Said.In(japanese).Length)
            .Select(x => x.Now.Words.In(japanese)));
        // What came into sight without changing (a thing that changed was said above).
        if (place == _place)
        {
            seen.AddRange(sighted.Where(x => _thingStates.TryGetValue(x.Key, out var was) && things.Any(t => t.Key == x.Key && t.Now.Name == was))
                .Select(x => x.Words).Where(w => !seen.Contains(w)).Distinct());
        }
        _thingStates = things.ToDictionary(x => x.Key, x => x.Now.Name, StringComparer.Ordinal);
        // A panel or a close-up that closed with nothing new in its place: the player is back where they were. (A
        // line of text that goes is no such news.)
        var closed = place == _place && parts.Count == 0 && seen.Count == 0
            && (_shown.Keys.Any(k => k.Item2 is not ('t' or 'w') && !shown.ContainsKey(k)) || _roots.Any(r => !roots.Contains(r)));
        if (place != null)
        {
            var placeWords = inNotebook ? "" : view != null ? Describe(view, japanese) : words.Scenes.GetValueOrDefault(scene!).In(japanese);
            if (place != _place)
            {
                // Back in a place: its name and what changed since; the whole of it the first time, on R, or
                // when the player asked for it every time.
                if (_full || FullEveryTime || !_heardIn.TryGetValue(place, out var before))
                {
                    parts.Add(placeWords);
                }
                else
                {
                    parts.Add(Brief(placeWords, japanese));
                    seen = seen.Where(w => !before.Contains(w)).ToList();
                }
                _named = true;
            }
            else if (closed)
            {
                // Only where the player is now: the panel or close-up still open, else the place by its name.
                parts.Add(LayerName() ?? Brief(placeWords, japanese));
                _named = true;
            }
            if (!_heardIn.TryGetValue(place, out var heard))
            {
                _heardIn[place] = heard = [];
            }
            heard.UnionWith(seen);
        }
        _full = false;
        parts.AddRange(seen);
        _place = place;
        _shown = shown;
        _roots = roots;
        _looked = true;
        return parts.Where(p => p.Length > 0).ToList();
    }

    /// <summary>What a view is: its fixed words, then each thing it shows as that thing stands now (a thing not
    /// seen from here in its present state is not said).</summary>
    public string Describe(string view, bool japanese, Snapshot? kept = null) =>
        Join([Words.Views.GetValueOrDefault(view).In(japanese), ThingWords(view, japanese, kept)]);

    // A kept snapshot's things as they stood then, else as they stand now.
    private string ThingWords(string view, bool japanese, Snapshot? kept = null) =>
        Join(ThingBook.Load(World.Resources).In(view)
            .Select(t => (Thing: t, Now: kept?.StateOf(t) ?? t.StateIn(State)))
            .Where(x => x.Thing.Look(view, x.Now.Name) is { IsSeen: true })
            .Select(x => x.Now.Words.In(japanese)));

    private const string NotebookPlace = "notebook";

    private static bool OnPage(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.TemplatePath is { } path)
            {
                return path.StartsWith(Notebook.PagePrefix, StringComparison.Ordinal);
            }
        }
        return false;
    }

    /// <summary>A view's name as players hear it, without its stop ("The shop front"), for a notebook page's title.</summary>
    public string ViewName(string view, bool japanese) => Title(Words.Views.GetValueOrDefault(view), japanese);

    /// <summary>A view's words as a title: its name, drawn on a notebook page, so the game font must have it.</summary>
    public static string Title(Words view, bool japanese) => Brief(view.In(japanese), japanese).TrimEnd('.', '。');

    /// <summary>What a notebook page says: which page, its view's name, and the view's words as they were when it
    /// was kept; or that nothing is kept yet.</summary>
    public string PageWords(Snapshot? kept, int at, int count, bool japanese, SceneObject? drawn = null)
    {
        if (kept == null)
        {
            return Words.Phrase("notebook_empty", japanese);
        }
        var page = Words.Phrase("notebook_page", japanese, (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Join(Tidy([Sentence(page, japanese), Describe(kept.View, japanese, kept), .. TurnedWords(kept, drawn, japanese).Select(w => Sentence(w, japanese))]));
    }

    // What the player had opened by hand on the page (a close-up's picture, what is written on it).
    private IEnumerable<string> TurnedWords(Snapshot kept, SceneObject? drawn, bool japanese)
    {
        if (drawn == null)
        {
            yield break;
        }
        var words = Words;
        foreach (var name in kept.Turned)
        {
            if (drawn.SelfAndDescendants().FirstOrDefault(x => x != drawn && x.Name == name) is not { ActiveInHierarchy: true } turned)
            {
                continue;
            }
            foreach (var o in turned.SelfAndDescendants().Where(x => x.ActiveInHierarchy && x.GetComponent<Thing>() == null))
            {
                if (o.GetComponent<Image>()?.sprite?.Path is { } sprite && words.Pictures.TryGetValue(sprite, out var picture) && !picture.IsSilent)
                {
                    yield return Expand(picture.In(japanese), o);
                }
                if (o.GetComponent<Text>()?.text is { Length: > 0 } text && !Silenced(o, words))
                {
                    yield return TextWords(o, text, words, japanese);
                }
            }
        }
    }

    /// <summary>Says the notebook's page, first in this frame's words (before what else the page brought).</summary>
    public void SayPage(Snapshot? kept, int at, int count, SceneObject? drawn = null)
    {
        if (!On)
        {
            return;
        }
        _told.Clear();
        _told.Add(PageWords(kept, at, count, Japanese, drawn));
        World.MarkDirty();
    }

    /// <summary>A place's name: its words up to the first stop ("The shop front.", "The shelf up close.").</summary>
    private static string Brief(string words, bool japanese)
    {
        var end = words.IndexOfAny(['.', ':', '。', '：', ';']);
        return end < 0 ? words : words[..end].TrimEnd() + (japanese ? "。" : ".");
    }

    /// <summary>Where the player is, by name: the panel or close-up on top, else the place.</summary>
    private string? WhereNow()
    {
        if (LayerName() is { } layer)
        {
            return layer;
        }
        var view = Game.Views?.Current?.TemplatePath is { } path && path.StartsWith("gameScenes/", StringComparison.Ordinal) ? SpokenWords.TemplateName(path) : null;
        var words = view != null ? Words.Views.GetValueOrDefault(view) : Words.Scenes.GetValueOrDefault(World.ActiveSceneName);
        return Brief(words.In(Japanese), Japanese);
    }

    /// <summary>The name of the panel or close-up on top, when one is open over the view: its first words (a
    /// close-up's picture, a window's title).</summary>
    private string? LayerName()
    {
        var layer = KeyboardPlay.Layer(World);
        if (layer == null || layer == Game.Views?.Current)
        {
            return null;
        }
        var japanese = Japanese;
        var words = Words;
        foreach (var o in layer.SelfAndDescendants().Where(x => x.ActiveInHierarchy))
        {
            if (o.GetComponent<Image>()?.sprite?.Path is { } sprite && words.Pictures.TryGetValue(sprite, out var picture) && !picture.IsSilent)
            {
                return Brief(Expand(picture.In(japanese), o), japanese);
            }
            if (o.GetComponent<Text>()?.text is { Length: > 0 } text && !Silenced(o, words) && !IsLabel(o, words))
            {
                return Brief(TextWords(o, text, words, japanese), japanese);
            }
        }
        return null;
    }

    /// <summary>Items taken and used since the last look, and a changed selection; within one scene only (a new
    /// game scene restores the saved items, which is no news).</summary>
    private HashSet<int> ItemEvents(SpokenWords words, bool japanese, List<string> parts, bool opened)
    {
        var picked = new HashSet<int>();
        var selected = Game.Inventory?.selected ?? -1;
        var status = State.Status.Select(ItemStatusText.Of).ToArray();
        if (_looked && _scene == World.ActiveSceneName && status.Length == _status.Length)
        {
            var used = false;
            for (var n = 0; n < status.Length; n++)
            {
                if (status[n] == _status[n])
                {
                    continue;
                }
                if (status[n] == "got")
                {
                    picked.Add(n);
                    parts.Add(words.Phrase("picked_up", japanese, ItemName(words, n, japanese)));
                }
                else if (status[n] == "used")
                {
                    // Only the item in the hand was used; one the step made needless leaves the bar with a line
                    // of its own on screen, said as that.
                    used = true;
                    if (n == _selected)
                    {
                        parts.Insert(0, words.Phrase("used", japanese, ItemName(words, n, japanese)));
                    }
                }
            }
            if (selected != _selected && selected >= 0)
            {
                parts.Add(words.Phrase("selected", japanese, ItemName(words, selected, japanese)));
            }
            // Taking or using an item clears the selection, and so does opening its close-up: no news.
            else if (selected != _selected && picked.Count == 0 && !used && !opened)
            {
                parts.Add(words.Phrase("deselected", japanese, ItemName(words, _selected, japanese)));
            }
        }
        _scene = World.ActiveSceneName;
        _status = status;
        _selected = selected;
        return picked;
    }

    /// <summary>An item's name as the screen shows it now (the gratin eaten is an empty tray).</summary>
    private string ItemName(SpokenWords words, int item, bool japanese)
    {
        if (ItemLook.Of(World, State, item) is { } look && (japanese ? look.Ja : look.En) is { Length: > 0 } shown)
        {
            // Said inside a sentence: "You take the empty gratin tray".
            return !japanese && shown.Length > 1 && char.IsUpper(shown[0]) && char.IsLower(shown[1]) ? char.ToLowerInvariant(shown[0]) + shown[1..] : shown;
        }
        return words.ItemName(item, japanese);
    }

    /// <summary>The inventory bar's slots: what they show is said as items taken, used and selected.</summary>
    private static bool InBar(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Tag == "icon")
            {
                return true;
            }
        }
        return false;
    }

    private string DetailWords((Words Name, Words Closeup) item, bool japanese) =>
        Join([Capital(item.Name.In(japanese)) + (japanese ? "。" : "."), item.Closeup.In(japanese)]);

    private static string Capital(string text) => text.Length > 0 && char.IsLower(text[0]) ? char.ToUpperInvariant(text[0]) + text[1..] : text;

    private static bool Contains(Rect outer, Rect inner) =>
        inner.Width > 0 && inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Leaving(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.IsRemovalPending)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a text is a button's label (on it or inside it), said with the button rather than on its
    /// own; a text inside a button that has words of its own in "texts" is what the button shows (a note's page).</summary>
    private static bool IsLabel(SceneObject text, SpokenWords words)
    {
        if (SpokenWords.TryKeyed(words.Texts, TemplateOf(text), text.Name, out var own) && !own.IsSilent)
        {
            return false;
        }
        for (var o = text; o != null; o = o.Parent)
        {
            if (o.GetComponent<TapControl>() != null)
            {
                return true;
            }
            if (o.TemplatePath != null)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>Whether empty words for the text or for an object above it keep it unsaid (a calendar's days,
    /// whose picture's words say what matters); the nearest words decide, so a note among them can still speak.</summary>
    private static bool Silenced(SceneObject text, SpokenWords words)
    {
        var template = TemplateOf(text);
        for (var o = text; o != null; o = o.Parent)
        {
            if (SpokenWords.TryKeyed(words.Texts, template, o.Name, out var w))
            {
                return w.IsSilent;
            }
            if (o.TemplatePath != null)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>What a text says: its words in speech.json around it, or itself; a text in pages says all of them.</summary>
    private string TextWords(SceneObject o, string text, SpokenWords words, bool japanese)
    {
        text = Whole(o, text);
        return SpokenWords.TryKeyed(words.Texts, TemplateOf(o), o.Name, out var w)
            ? Expand(w.In(japanese).Replace("{0}", text, StringComparison.Ordinal), o)
            : Sentence(text.Trim(), japanese);
    }

    // A text in pages is said over all of them.
    private static string Whole(SceneObject o, string text) => o.GetComponent<PagedText>() is { Pages: > 1 } paged ? paged.Whole : text;

    // A text said among others ends as a sentence, so the voice pauses after a title or a label.
    private static string Sentence(string text, bool japanese) =>
        text.Length == 0 || char.IsPunctuation(text[^1]) || char.IsSymbol(text[^1]) ? text : text + (japanese ? "。" : ".");

    /// <summary>A control's words, then what it shows now: the pictures with words on it and inside it, and the
    /// item of an inventory icon. What the same breath said already (the view's description, which names its
    /// things as they stand) is not said again after the control's name.</summary>
    public string ControlText(SceneObject control, IReadOnlyList<string>? before = null)
    {
        bool Heard(string w) => before != null && w.Length > 0 && before.Any(b => b.Contains(w, StringComparison.Ordinal));
        var japanese = Japanese;
        var words = Words;
        var parts = new List<string> { ControlName(control, words, japanese) };
        foreach (var o in control.SelfAndDescendants().Where(x => x.ActiveInHierarchy))
        {
            var sprite = o.GetComponent<Image>()?.sprite?.Path;
            if (o != control && SpokenWords.IconItem(sprite) is { } item)
            {
                parts.Add(ItemName(words, item, japanese));
            }
            else if (o.GetComponent<Thing>()?.Def is { } thing)
            {
                var now = thing.StateIn(State).Words.In(japanese);
                if (!Heard(now))
                {
                    parts.Add(now);
                }
            }
            else if (sprite != null && words.Pictures.TryGetValue(sprite, out var w) && !w.IsSilent)
            {
                parts.Add(Expand(w.In(japanese), o));
            }
            // A text inside it with words of its own is what it shows (a note's page); other texts are its label.
            if (o.GetComponent<Text>()?.text is { Length: > 0 } text && !Silenced(o, words) && !IsLabel(o, words))
            {
                parts.Add(TextWords(o, text, words, japanese));
            }
        }
        // A state that is a sentence of its own follows the name as one ("The pantry door. It is shut."), a word
        // or two joins it ("Sound effects, on").
        var said = "";
        var kept = Tidy(parts);
        // "The tray's bottom: tap to turn it back" and the picture's "The tray's bottom: under …": the lead once.
        if (kept.Count > 1 && kept[0].IndexOfAny([':', '：']) is > 0 and var colon)
        {
            var lead = kept[0][..(colon + 1)];
            for (var i = 1; i < kept.Count; i++)
            {
                if (kept[i].StartsWith(lead, StringComparison.Ordinal) && kept[i].Length > lead.Length)
                {
                    kept[i] = Capital(kept[i][lead.Length..].TrimStart());
                }
            }
        }
        foreach (var part in kept.Select((p, i) => i == 0 ? Capital(p) : p))
        {
            said = said.Length == 0 ? part
                : IsSentence(part) ? Sentence(said, japanese) + (japanese ? "" : " ") + part
                : said + (japanese ? "、" : ", ") + part;
        }
        return said;
    }

    private static bool IsSentence(string part) => part[^1] is '.' or '。' or '!' or '！' or '?' or '？' or ':' or '：';

    private string ControlName(SceneObject control, SpokenWords words, bool japanese)
    {
        if (SpokenWords.TryKeyed(words.Controls, TemplateOf(control), control.Name, out var w))
        {
            return Expand(w.In(japanese), control);
        }
        if (SpokenWords.IconItem(control.GetComponent<Image>()?.sprite?.Path) is { } item)
        {
            return ItemName(words, item, japanese);
        }
        // A labelled button says its label.
        return control.SelfAndDescendants().Select(o => o.GetComponent<Text>()?.text).FirstOrDefault(t => !string.IsNullOrEmpty(t)) ?? control.Name;
    }

    /// <summary>The name of the template an object was made from ("room1", "Item4", "GameScene").</summary>
    public static string TemplateOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.TemplatePath is { } path)
            {
                return SpokenWords.TemplateName(path);
            }
        }
        return "";
    }

    /// <summary>"{name}" in words stands for what the text of that object in the same template shows (a dial's
    /// digit, a display).</summary>
    private static string Expand(string text, SceneObject near)
    {
        if (!text.Contains('{', StringComparison.Ordinal))
        {
            return text;
        }
        var root = near;
        while (root.TemplatePath == null && root.Parent != null)
        {
            root = root.Parent;
        }
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.GetComponent<Text>() is { } t && text.Contains("{" + o.Name + "}", StringComparison.Ordinal))
            {
                text = text.Replace("{" + o.Name + "}", t.text, StringComparison.Ordinal);
            }
        }
        return text;
    }
}
