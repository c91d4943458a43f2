using Sundown.Engine;

namespace SundownShop;

/// <summary>The wrapped gift: a tap unwraps it into the cat teaser wand.</summary>
public sealed class Item13Manager : GameComponent
{
    private Item? item;

    protected override void Start() => item = Game.Inventory;

    [Handler]
    public void Onclick_item13()
    {
        if (item == null)
        {
            return;
        }
        item.OnGet(14);
        item.OnUse(13);
        Destroy(SceneObject);
    }
}
