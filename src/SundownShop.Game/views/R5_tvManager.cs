using Sundown.Engine;

namespace SundownShop;

/// <summary>The TV in room 5: with the remote (item 16) selected, each tap steps to the next of four pictures;
/// coming round from the fourth records the flag tv_ok.</summary>
public sealed class R5_tvManager : GameComponent
{
    public SceneObject? tv1;
    public SceneObject? tv2;
    public SceneObject? tv3;
    public SceneObject? tv4;
    private Item? item;

    protected override void Start()
    {
        Show(tv1);
        item = Game.Inventory;
    }

    private void Show(SceneObject? picture)
    {
        foreach (var tv in new[] { tv1, tv2, tv3, tv4 })
        {
            tv?.SetActive(tv == picture);
        }
    }

    private bool Step(SceneObject? next)
    {
        if (item?.selected != 16)
        {
            return false;
        }
        Show(next);
        Game.PlaySE(Sound.Press);
        return true;
    }

    [Handler]
    public void Onclick_tv1() => Step(tv2);

    [Handler]
    public void Onclick_tv2() => Step(tv3);

    [Handler]
    public void Onclick_tv3() => Step(tv4);

    [Handler]
    public void Onclick_tv4()
    {
        if (Step(tv1))
        {
            State.SetFlag("tv_ok");
            Game.Save();
        }
    }
}
