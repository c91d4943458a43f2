using System.Globalization;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The inventory bar: ten slots, picking items up and using them, the selection and the detail view.
/// Item statuses and slot contents live in the game state so that the saved game holds them.</summary>
[Needs(typeof(ViewLoader), typeof(AudioManager))]
public sealed class InventoryBar : GameComponent
{
    /// <summary>Where detail views are shown.</summary>
    public SceneObject? details;
    public Sprite? notSelectedImage;
    public Sprite? selectedImage;
    /// <summary>The bar's slots from left to right, one per slot the game has.</summary>
    public Button[] slots = [];
    private int totalItems;
    /// <summary>The selected item, -1 for none (kept in the game state).</summary>
    public int selected
    {
        get => State.Selected;
        set => State.Selected = value;
    }
    private int totalIcons;
    private SceneObject?[] list = [];
    private Image?[] images = [];
    private SceneObject? detail;
    private bool getFlag;
    public int getCounter = 1;

    private GameState G => State;

    /// <summary>The control of slot <paramref name="i"/>, or null past the bar's end.</summary>
    public Button? Slot(int i) => i >= 0 && i < slots.Length ? slots[i] : null;

    protected override void Awake()
    {
        Game.Inventory = this;
        selected = -1;
        totalIcons = GameLayout.SlotCount;
        totalItems = GameState.ItemCount;
        list = new SceneObject?[totalIcons];
        for (var i = 0; i < totalIcons && i < slots.Length; i++)
        {
            list[i] = slots[i]?.SceneObject;
        }
        Array.Clear(G.Status);
        G.Slots = new int[list.Length];
        Array.Fill(G.Slots, -1);
        // A slot draws its item on the picture it holds; its own image is the frame that shows the selection.
        images = list.Select(slot => slot?.Children.Select(c => c.GetComponent<Image>()).FirstOrDefault(i => i != null)).ToArray();
    }

    protected override void OnDestroy()
    {
        if (Game.Inventory == this)
        {
            Game.Inventory = null;
        }
    }

    protected override void Start()
    {
        G.InPlay = true;
        if (G.Continue)
        {
            Game.Restore();
            return;
        }
        G.ClearFlags();
        G.ClearFigures();
        G.Notebook.Clear();
        G.View = GameLayout.FirstView;
        CreateItemlist();
    }

    public void CreateItemlist()
    {
        G.Waiting.Clear();
        for (var i = 0; i < list.Length; i++)
        {
            if (G.Slots[i] == -1)
            {
                list[i]?.SetActive(false);
            }
            else
            {
                SetIcon(i, G.Slots[i]);
            }
        }
        // A save made with a full bar may hold items that no slot shows: queue them for the next free slot.
        for (var n = 0; n < G.Status.Length; n++)
        {
            if (G.Status[n] == ItemStatus.Got && Array.IndexOf(G.Slots, n) < 0)
            {
                G.Waiting.Add(n);
            }
        }
        Game.Loader.GoTo(G.View);
    }

    private void SetIcon(int slot, int itemNumber)
    {
        if (images[slot] is { } image)
        {
            image.sprite = World.Resources.LoadSprite(ItemLook.Of(World, G, itemNumber)?.Icon ?? "icons/icon" + itemNumber);
        }
    }

    /// <summary>Draws the icons again, after an item changed its look.</summary>
    public void RefreshIcons()
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (G.Slots[i] != -1)
            {
                SetIcon(i, G.Slots[i]);
            }
        }
    }

    public void OnGet(int itemNumber)
    {
        if (itemNumber >= totalItems || itemNumber < 0)
        {
            Log.Error(State.Japanese ? totalItems + "アイテム番号が間違っています アイテム番号：" + itemNumber : $"no item number {itemNumber} (there are {totalItems})");
            return;
        }
        if (G.Status[itemNumber] == ItemStatus.Got)
        {
            Log.Info(State.Japanese ? "アイテム" + itemNumber + "は、既に取得済みです。" : $"item {itemNumber} is already in hand");
            return;
        }
        G.Status[itemNumber] = ItemStatus.Got;
        if (!PlaceInFirstEmptySlot(itemNumber))
        {
            G.Waiting.Add(itemNumber);
            Log.Info("the bar is full: item " + itemNumber + " waits for a free slot");
        }
        if (getCounter == 1)
        {
            Game.PlaySE(Sound.Success);
        }
        else
        {
            getCounter--;
        }
        OnDeselect();
        getFlag = true;
        OnView(itemNumber);
        Game.MarkChanged();
    }

    private bool PlaceInFirstEmptySlot(int itemNumber)
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (G.Slots[i] == -1)
            {
                G.Slots[i] = itemNumber;
                SetIcon(i, itemNumber);
                list[i]?.SetActive(true);
                return true;
            }
        }
        return false;
    }

    public void OnUse(int itemNumber)
    {
        if (itemNumber >= totalItems || itemNumber < 0)
        {
            Log.Error(State.Japanese ? "アイテム番号が間違っています アイテム番号：" + itemNumber : $"no item number {itemNumber} to use");
            return;
        }
        // An item the player did not hand over leaves the bar with a word of its own: the line of the thing that
        // changed with it (content/things.json), which the content check asks for.
        G.Status[itemNumber] = ItemStatus.Used;
        OnDeselect();
        G.Waiting.Remove(itemNumber);
        for (var i = 0; i < list.Length; i++)
        {
            if (G.Slots[i] == itemNumber)
            {
                G.Slots[i] = -1;
                list[i]?.SetActive(false);
                // The freed slot takes the oldest item that found the bar full.
                if (G.Waiting.Count > 0)
                {
                    var waiting = G.Waiting[0];
                    G.Waiting.RemoveAt(0);
                    PlaceInFirstEmptySlot(waiting);
                }
                break;
            }
        }
        Game.MarkChanged();
    }

    /// <summary>An item's name, from the caption of its detail view.</summary>
    public (string En, string Ja) Name(int itemNumber) =>
        ItemLook.Of(World, G, itemNumber) is { } look ? (look.En, look.Ja)
        : World.Resources.LoadTemplate("about/Item" + itemNumber)?.Root.SelfAndDescendants()
            .FirstOrDefault(o => o.Components.Any(c => c.Type == typeof(Caption)))?.Components.FirstOrDefault(c => c.Type == typeof(LocalText))?.Values<LocalText>() is { } caption
            ? (caption.en, caption.ja)
            : ("", "");

    [Handler]
    public void SelectSlot(SceneObject selectIcon)
    {
        var frame = selectIcon.GetComponent<Image>();
        var name = selectIcon.Name;
        if (name.Length < 5 || !int.TryParse(name.AsSpan(4, name.Length == 5 ? 1 : 2), out var slot) || slot < 0 || slot >= G.Slots.Length)
        {
            Log.Error($"'{name}' is not an inventory slot");
            return;
        }
        if (selected != -1)
        {
            if (selected == G.Slots[slot])
            {
                OnView(selected);
                OnDeselect();
                return;
            }
            OnDeselect();
        }
        if (frame != null)
        {
            frame.sprite = selectedImage;
        }
        selected = G.Slots[slot];
    }

    public void OnDeselect()
    {
        if (selected == -1)
        {
            return;
        }
        for (var i = 0; i < list.Length; i++)
        {
            if (G.Slots[i] == selected)
            {
                if (list[i]?.GetComponent<Image>() is { } frame)
                {
                    frame.sprite = notSelectedImage;
                }
                selected = -1;
                return;
            }
        }
    }

    public void OnView(int itemNumber)
    {
        if (getFlag)
        {
            getFlag = false;
        }
        else
        {
            Destroy(detail);
        }
        var template = World.Resources.LoadTemplate("about/Item" + itemNumber);
        if (template == null)
        {
            Log.Error($"about/Item{itemNumber}: no detail view for this item");
            return;
        }
        detail = World.Instantiate(template, null);
        detail.SetParent(details);
        detail.LocalScale = System.Numerics.Vector2.One;
        detail.LocalPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Items that found the bar full and wait for a slot (shown to scripted play).</summary>
    internal IReadOnlyList<int> Waiting => G.Waiting;
}
