using Sundown.Engine;

namespace SundownShop;

/// <summary>An item that changes once something has happened to it (the gratin eaten): while <see cref="when"/>
/// holds, its icon in the bar and the name on its detail view are the ones given here.</summary>
[Needs(typeof(InventoryBar))]
public sealed class ItemLook : GameComponent
{
    public Condition? when;
    public string icon = "";
    public string en_after = "";
    public string ja_after = "";
    public Text? caption;

    private bool _applied;

    protected override void Awake() => Apply();

    // A tap in the detail view (eating) brings its frame.
    protected override bool WantsFrames => false;

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_applied || when == null || !when.Holds(State))
        {
            return;
        }
        _applied = true;
        if (caption?.SceneObject.GetComponent<LocalText>() is { } words)
        {
            (words.en, words.ja) = (en_after, ja_after);
            words.Relocalize();
        }
        Game.Bar.RefreshIcons();
    }

    /// <summary>The look of an item's detail template that applies now, if any: its icon and name.</summary>
    public static (string Icon, string En, string Ja)? Of(World world, GameState state, int item)
    {
        var look = world.Resources.LoadTemplate("about/Item" + item)?.Root.Components.FirstOrDefault(c => c.Type == typeof(ItemLook))?.Values<ItemLook>();
        return look?.when is { } when && when.Holds(state) ? (look.icon, look.en_after, look.ja_after) : null;
    }
}
