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
    /// <summary>A sound effect's index; -1 for none.</summary>
    public int sound = -1;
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

    public bool Applies(Game game) => when.Holds(game.State) && (select < 0 || game.Inventory?.selected == select);

    /// <summary>Carries the rule out; without <paramref name="speak"/> its lines go unsaid.</summary>
    public void Apply(Game game, bool speak = true)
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
        if (sound >= 0)
        {
            game.PlaySE(sound);
        }
        if (speak && !say.IsEmpty)
        {
            game.Say(say);
        }
        if (flag.Length > 0)
        {
            game.State.SetFlag(flag);
            game.MarkChanged();
        }
        foreach (var n in get)
        {
            game.Inventory?.OnGet(n);
        }
        foreach (var n in use)
        {
            game.Inventory?.OnUse(n);
        }
        foreach (var rule in also)
        {
            if (rule.Applies(game))
            {
                rule.Apply(game, speak);
            }
        }
        if (go.Length > 0)
        {
            game.Views?.OnMove(go);
        }
        if (scene.Length > 0)
        {
            game.World.LoadScene(scene);
        }
    }

    /// <summary>The views this rule and the ones it holds can move to.</summary>
    public IEnumerable<string> Views => also.SelectMany(r => r.Views).Prepend(go).Where(v => v.Length > 0);

    public IEnumerable<string> Scenes => also.SelectMany(r => r.Scenes).Prepend(scene).Where(s => s.Length > 0);
}
