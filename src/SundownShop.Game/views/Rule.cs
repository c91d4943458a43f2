using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// What a tap does once it is taken, written in the content: when <see cref="when"/> holds and the item
/// <see cref="select"/> is in the hand, the view's objects change, a sound plays, a line is said beside the tap, a
/// flag is set (and saved), items are gained and used up, the <see cref="also"/> rules whose conditions hold follow,
/// and the player moves on.
/// </summary>
[ContentValue]
public sealed class Rule
{
    public Condition when = Condition.Always;
    /// <summary>The item that must be selected; -1 for none.</summary>
    public int select = -1;
    public SceneObject[] remove = [];
    public SceneObject[] hide = [];
    public SceneObject[] show = [];
    /// <summary>A sound effect's name (content/sounds.json); empty for none.</summary>
    public string sound = "";
    /// <summary>What the game says about it (why it cannot be used yet, what it needs).</summary>
    public Line say = new();
    public string flag = "";
    public int[] get = [];
    public int[] use = [];
    public Rule[] also = [];
    /// <summary>A view to move to.</summary>
    public string go = "";
    /// <summary>A scene to switch to.</summary>
    public string scene = "";

    public bool Applies(Game game) => when.Holds(game.State) && (select < 0 || game.Bar.selected == select);

    /// <summary>Carries the rule out; without <paramref name="speak"/> its lines go unsaid. What the tap changed of
    /// the things (content/things.json) is said after the rule's own line, one line per thing, each written for
    /// that change: nothing changes in silence.</summary>
    public void Apply(Game game, bool speak = true)
    {
        var things = ThingBook.Load(game.World.Resources);
        var before = things.Snapshot(game.State);
        var said = new List<Line>();
        var moves = new List<Rule>();
        Carry(game, said, moves);
        var changed = things.Changed(before, game.State).ToList();
        Thing.Follow(game.World, changed);
        if (speak)
        {
            said.AddRange(changed.Select(t => t.StateIn(game.State).Said).Where(w => !w.IsSilent).Select(w => new Line { en = w.En, ja = w.Ja }));
            if (said.Count > 0)
            {
                game.Say(Join(said));
            }
        }
        foreach (var rule in moves)
        {
            if (rule.go.Length > 0)
            {
                game.Loader.GoTo(rule.go);
            }
            if (rule.scene.Length > 0)
            {
                game.World.LoadScene(rule.scene);
            }
        }
    }

    /// <summary>Lines said together: English sentences with a space between, Japanese ones run on.</summary>
    public static Line Join(IReadOnlyList<Line> lines) => lines.Count == 1
        ? lines[0]
        : new Line { en = string.Join(" ", lines.Select(l => l.en).Where(t => t.Length > 0)), ja = string.Concat(lines.Select(l => l.ja)) };

    // The changes, then the moves once every line is known (the line is said in the view it was earned in).
    private void Carry(Game game, List<Line> said, List<Rule> moves)
    {
        foreach (var o in remove)
        {
            game.World.Destroy(o);
        }
        foreach (var o in hide)
        {
            o.SetActive(false);
        }
        foreach (var o in show)
        {
            o.SetActive(true);
        }
        if (sound.Length > 0)
        {
            game.PlaySE(sound);
        }
        if (!say.IsEmpty)
        {
            said.Add(say);
        }
        if (flag.Length > 0)
        {
            game.State.SetFlag(flag);
            game.MarkChanged();
        }
        foreach (var n in get)
        {
            game.Bar.OnGet(n);
        }
        foreach (var n in use)
        {
            game.Bar.OnUse(n);
        }
        foreach (var rule in also)
        {
            if (rule.Applies(game))
            {
                rule.Carry(game, said, moves);
            }
        }
        if (go.Length > 0 || scene.Length > 0)
        {
            moves.Add(this);
        }
    }

    /// <summary>The views this rule and the ones it holds can move to.</summary>
    public IEnumerable<string> Views => also.SelectMany(r => r.Views).Prepend(go).Where(v => v.Length > 0);

    public IEnumerable<string> Scenes => also.SelectMany(r => r.Scenes).Prepend(scene).Where(s => s.Length > 0);
}
