using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// A tap control declared in the content: its own rule (the fields of a <see cref="SundownShop.Rule"/>, written on
/// the control and made into its <see cref="Rule"/> once), then the <see cref="orElse"/> rules in turn; the first that applies is carried out. When none does the
/// tap is refused and <see cref="refused"/> is carried out instead (as a rule, its <see cref="Rule.say"/> tells the
/// player why), unless the player holds an item where a rule would take another: then the game says it does not
/// work here. Scripts and tools know it by <see cref="id"/>.
/// </summary>
[Needs(typeof(InventoryBar), typeof(ViewLoader), typeof(AudioManager))]
public class Hotspot : TapControl
{
    private Game? _game;

    /// <summary>The name scripts press and hints point at.</summary>
    public string id = "";

    public Condition when = Condition.Always;
    public int select = -1;
    public SceneObject[] remove = [];
    public SceneObject[] hide = [];
    public SceneObject[] show = [];
    public string sound = "";
    public Line say = new();
    public string flag = "";
    public int[] get = [];
    public int[] use = [];
    public Rule[] also = [];
    public string go = "";
    public string scene = "";

    public Rule[] orElse = [];
    public Rule refused = new();

    protected Game Game => _game ??= Game.Of(World);

    public override string Handler => $"{GetType().Name}.{id}";

    public override string HandlerName => id;

    private Rule? _rule;

    /// <summary>The control's own rule, made once from its fields (as the subclasses complete it) and the same
    /// for every tap; nothing changes it once made.</summary>
    public Rule Rule => _rule ??= Own();

    /// <summary>Makes the control's own rule from its fields; called once.</summary>
    protected virtual Rule Own() => new()
    {
        when = when, select = select, remove = remove, hide = hide, show = show, sound = sound, say = say, flag = flag,
        get = get, use = use, also = also, go = go, scene = scene,
    };

    /// <summary>The own rule that answers a tap now (a pick-up's depends on what is held).</summary>
    protected virtual Rule Current => Rule;

    public IEnumerable<Rule> Rules => orElse.Prepend(Current);

    public override void OnTap(System.Numerics.Vector2 point)
    {
        foreach (var rule in Rules)
        {
            if (rule.Applies(Game))
            {
                Carry(rule);
                return;
            }
        }
        // Held where another item would be taken, the item is the answer, not why the place refuses.
        var wrongItem = Game.Bar.selected is >= 0 and var held && Rules.Any(r => r.select >= 0 && r.select != held && r.when.Holds(Game.State));
        if (refused.when.Holds(Game.State))
        {
            refused.Apply(Game, speak: !wrongItem);
            // A thing answers for itself where the control has no line of its own.
            if (!wrongItem && refused.say.IsEmpty && GetComponent<Thing>()?.Def is { Answer.IsSilent: false } def)
            {
                Game.Say(new Line { en = def.Answer.En, ja = def.Answer.Ja });
            }
        }
        if (wrongItem)
        {
            Game.Say(Line.Of(World, "item.other"));
        }
    }

    /// <summary>Carries out the rule the tap was taken by.</summary>
    protected virtual void Carry(Rule rule) => rule.Apply(Game);
}

/// <summary>A use of the selected item here: the rule needs <see cref="item"/> in the hand and uses it up
/// (before the items of <see cref="Hotspot.use"/>).</summary>
public sealed class Use : Hotspot
{
    public int item = -1;

    protected override Rule Own()
    {
        var rule = base.Own();
        rule.select = item;
        rule.use = [item, .. use];
        return rule;
    }
}

/// <summary>
/// An item lying in the view: a tap takes it and the object goes; once taken it is gone from every later visit,
/// and while <see cref="Hotspot.when"/> does not hold it is not shown. Taken while the item <see cref="joins"/> is
/// held, the two make <see cref="into"/>.
/// </summary>
public sealed class PickUp : Hotspot
{
    public int item = -1;
    public int joins = -1;
    public int into = -1;

    protected override bool WakesHidden => true;

    private bool Taken => State.Found(item) || (into >= 0 && State.Found(into));

    private GameState State => Game.State;

    protected override void Start()
    {
        if (Taken)
        {
            World.Destroy(SceneObject);
        }
        else if (!when.IsAlways)
        {
            SceneObject.SetActive(when.Holds(State));
        }
    }

    private Rule? _joined;

    // Taken while the other half is held, the rule makes the whole and uses the half up.
    protected override Rule Current => joins >= 0 && State.Is(joins, ItemStatus.Got) ? _joined ??= Taking(into, [joins, .. use]) : Rule;

    protected override Rule Own() => Taking(item, use);

    private Rule Taking(int taken, int[] usedUp)
    {
        var rule = base.Own();
        rule.remove = [SceneObject, .. remove];
        rule.get = [taken, .. get];
        rule.use = usedUp;
        return rule;
    }
}

/// <summary>Something drawn that a player could take for usable (a bell, a teacup): a tap only looks at it and
/// says its <see cref="Hotspot.say"/> line. It changes nothing, so the reveal does not glow it.</summary>
public sealed class Look : Hotspot
{
}

/// <summary>A picture that follows the game state: removed for good when <see cref="goneWhen"/> holds, else shown
/// exactly while <see cref="shownWhen"/> holds (left as authored without one). Decided when the view is made.</summary>
public sealed class StatePicture : Component
{
    public Condition? shownWhen;
    public Condition? goneWhen;

    protected override bool WakesHidden => true;

    protected override void Start()
    {
        var state = Game.Of(World).State;
        if (goneWhen != null && goneWhen.Holds(state))
        {
            World.Destroy(SceneObject);
        }
        else if (shownWhen != null)
        {
            SceneObject.SetActive(shownWhen.Holds(state));
        }
    }
}
