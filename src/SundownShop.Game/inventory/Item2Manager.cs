/*
 * Steps a note through three pictures, each tap handler passing the next one to Show and then
 * playing a sound, so no handler needs to know which picture was visible.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The shopkeeper's note: folded, page 1, page 2, folded again. Exactly one of the three is shown.</summary>
public sealed class Item2Manager : GameComponent
{
    public SceneObject? closenote;
    public SceneObject? p1;
    public SceneObject? p2;

    protected override void Start() => Show(closenote);

    /// <summary>
    /// Sets all three on every call, so whatever was shown before is hidden.
    /// </summary>
    private void Show(SceneObject? page)
    {
        closenote?.SetActive(page == closenote);
        p1?.SetActive(page == p1);
        p2?.SetActive(page == p2);
    }

    [Handler]
    public void Onclick_closenote()
    {
        Show(p1);
        Game.PlaySE(Sound.NotePage);
    }

    [Handler]
    public void Onclick_p1()
    {
        Show(p2);
        Game.PlaySE(Sound.NotePage);
    }

    [Handler]
    public void Onclick_p2()
    {
        Show(closenote);
        Game.PlaySE(Sound.Press);
    }
}
