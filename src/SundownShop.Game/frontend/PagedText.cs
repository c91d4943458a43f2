using Sundown.Engine;

namespace SundownShop;

/// <summary>Marks a letter, a note or a help page: set at the player's text size, on paper that cannot grow. Where
/// the larger lines no longer fit the box they are turned like pages: <see cref="pager"/> (the "parts/pager"
/// controls) shows while there is more than one, its arrows step through them and its number says where the
/// reader is. The whole text stays what the text says to speech.</summary>
public sealed class PagedText : GameComponent
{
    public SceneObject? pager;

    private float _authored;
    private float _authoredHeight;
    private string _whole = "";
    private IReadOnlyList<string> _pages = [""];

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    public int Pages => _pages.Count;

    /// <summary>The text over all its pages.</summary>
    public string Whole => _whole;

    protected override void Awake()
    {
        if (_whole.Length == 0 && GetComponent<Text>() is { } text)
        {
            Show(text.text);
        }
    }

    /// <summary>Shows a text from its first page; the same text again keeps the page it is on.</summary>
    public void Show(string whole)
    {
        if (whole != _whole)
        {
            _whole = whole;
            Page = 0;
        }
        Layout();
    }

    [Handler]
    public void Next() => Turn(Page + 1);

    [Handler]
    public void Previous() => Turn(Page - 1);

    private void Turn(int page)
    {
        if (page < 0 || page >= Pages || page == Page)
        {
            return;
        }
        var ring = World.FindComponent<KeyboardPlay>()?.Focus;
        var ringed = ring?.Current(World);
        Page = page;
        Layout();
        Game.PlaySE(Sound.Page);
        // At the first or last page the arrow just used goes; the ring goes on to the other, not off the note.
        if (ring != null && ringed != null && !ringed.SceneObject.ActiveInHierarchy && pager != null
            && pager.SelfAndDescendants().FirstOrDefault(o => o.ActiveInHierarchy && o.Name is "pagePrev" or "pageNext")?.GetComponent<TapControl>() is { } other)
        {
            ring.Set(World, other);
        }
    }

    // Also called for a text not awake yet (a hidden panel's), so the authored size is read here.
    private void Layout()
    {
        if (GetComponent<Text>() is not { } text)
        {
            return;
        }
        if (_authored <= 0)
        {
            _authored = text.fontSize;
        }
        if (_authoredHeight <= 0)
        {
            _authoredHeight = SceneObject.Size.Y;
        }
        text.fontSize = _authored * PlayOptions.TextScale(State);
        _pages = Split(TextBox.Of(text, SceneObject.Size.X, _authoredHeight));
        Page = Math.Clamp(Page, 0, Pages - 1);
        text.text = _pages[Page];
        // Pages are set in the box above the pager: a text set in the middle of its box is in the middle of that.
        var pagerTop = pager?.LocalPosition.Y ?? 0;
        var height = Pages > 1 && pagerTop > 0 && pagerTop < _authoredHeight ? pagerTop : _authoredHeight;
        if (SceneObject.Size.Y != height)
        {
            SceneObject.Size = new System.Numerics.Vector2(SceneObject.Size.X, height);
        }
        if (pager == null)
        {
            return;
        }
        pager.SetActive(Pages > 1);
        foreach (var o in pager.SelfAndDescendants())
        {
            switch (o.Name)
            {
                case "pagePrev":
                    o.SetActive(Page > 0);
                    break;
                case "pageNext":
                    o.SetActive(Page < Pages - 1);
                    break;
                case "pageNumber" when o.GetComponent<Text>() is { } number:
                    number.text = $"{Page + 1} / {Pages}";
                    break;
            }
        }
    }

    private IReadOnlyList<string> Split(TextBox box) =>
        _whole.Length == 0 || World.TextPages is not { } pages ? [_whole] : Split(pages, _whole, box, pager?.LocalPosition.Y ?? 0);

    /// <summary>The pages of a text in its box. With more than one, a pager standing inside the box (its top at
    /// <paramref name="pagerTop"/>, below the box's top) takes the box's foot, so the pages end above it.</summary>
    public static IReadOnlyList<string> Split(ITextPages pages, string whole, TextBox box, float pagerTop)
    {
        var split = pages.Split(whole, box);
        return split.Count > 1 && pagerTop > 0 && pagerTop < box.Height ? pages.Split(whole, box with { Height = pagerTop }) : split;
    }

    /// <summary>Back to the first page (a panel opened again).</summary>
    public void First()
    {
        if (Page != 0)
        {
            Page = 0;
            Layout();
        }
    }

    /// <summary>Sets every paged text there is at the size now chosen.</summary>
    public static void ApplyAll(World world)
    {
        foreach (var o in world.AllObjects().ToList())
        {
            foreach (var c in o.Components.OfType<PagedText>())
            {
                c.Layout();
            }
        }
    }
}
