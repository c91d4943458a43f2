/*
 * Keeps the item bar in step with two arrays of the shared state: G.status, by item number ("",
 * "got" or "used"), and G.positions, by slot (an item number, or -1 for empty). Awake blanks both,
 * then Start either hands over to G.OnLoad or clears the flags and figures and has CreateItemlist
 * draw the bar. OnGet and OnUse change the two arrays together, with overflow holding items that
 * found no slot, and call G.OnSave last. OnClickIcon selects an item on the first click and opens
 * its detail view on the second.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The inventory bar: ten slots, picking items up and using them, the selection and the detail view.
/// Item statuses and slot contents live in <see cref="Global"/> so that the saved game holds them.</summary>
public sealed class Item : Component
{
    public Sprite? notSelectedImage;
    public Sprite? selectedImage;
    private int totalItems;
    /// <summary>
    /// The item number in the selected slot, not the slot's index; -1 means no selection.
    /// </summary>
    public int selected = -1;
    private int totalIcons;
    private SceneObject?[] list = [];
    private Image?[] images = [];
    private SceneObject? about;
    /// <summary>
    /// Set by OnGet just before OnView, which then leaves the previous detail view standing; that
    /// same call clears it.
    /// </summary>
    private bool getFlag;
    /// <summary>
    /// Counts down to the pickup that sounds: at 3, two pickups are silent (3 to 2, 2 to 1) and the
    /// third plays. It then stays at 1, so later ones play too.
    /// </summary>
    public int getCounter = 1;

    // Items picked up while all ten slots were full, waiting for a slot to free up (oldest first).
    private readonly List<int> overflow = [];

    private static Global G => Global.instance ?? throw new InvalidOperationException("the game state is missing");

    protected override void Awake()
    {
        selected = -1;
        totalIcons = GameLayout.SlotCount;
        totalItems = G.totalItems;
        var tagged = World.FindWithTag("icon");
        list = new SceneObject?[totalIcons];
        for (var i = 0; i < totalIcons; i++)
        {
            for (var j = 0; j < totalIcons && j < tagged.Count; j++)
            {
                // The slot index comes from the object's name, so the order of the tagged objects
                // doesn't matter. A slot without a match stays null, hence the null checks on
                // list.
                if (tagged[j].Name == "icon" + i)
                {
                    list[i] = tagged[j];
                }
            }
        }
        for (var n = 0; n < G.status.Length; n++)
        {
            G.status[n] = "";
        }
        G.positions = new int[list.Length];
        // Item numbers start at 0, so an empty slot needs -1; a zeroed array would show item 0 in
        // each slot.
        Array.Fill(G.positions, -1);
        images = list.Select(slot => slot?.FindChild("Image")?.GetComponent<Image>()).ToArray();
    }

    protected override void Start()
    {
        if (G.load)
        {
            G.OnLoad();
            return;
        }
        G.ClearFlags();
        G.ClearFigures();
        G.load = false;
        G.presentScene = GameLayout.FirstView;
        CreateItemlist();
    }

    public void CreateItemlist()
    {
        overflow.Clear();
        for (var i = 0; i < list.Length; i++)
        {
            if (G.positions[i] == -1)
            {
                list[i]?.SetActive(false);
            }
            else
            {
                SetIcon(i, G.positions[i]);
            }
        }
        // A save made with a full bar may hold items that no slot shows: queue them for the next free slot.
        for (var n = 0; n < G.status.Length; n++)
        {
            // This queues by item number, not by pickup: if 12 and then 3 were waiting, they come
            // back as 3, 12.
            if (G.status[n] == "got" && Array.IndexOf(G.positions, n) < 0)
            {
                overflow.Add(n);
            }
        }
        Find("Move")?.GetComponent<Move>()?.OnMove(G.presentScene);
    }

    private void SetIcon(int slot, int itemNumber)
    {
        if (images[slot] is { } image)
        {
            image.sprite = World.Resources.LoadSprite("icons/icon" + itemNumber);
        }
    }

    public void OnGet(int itemNumber)
    {
        if (itemNumber >= totalItems || itemNumber < 0)
        {
            Log.Error(totalItems + "アイテム番号が間違っています アイテム番号：" + itemNumber);
            return;
        }
        // Only "got" is turned away, so an item already "used" can be picked up again.
        if (G.status[itemNumber] == "got")
        {
            Log.Info("アイテム" + itemNumber + "は、既に取得済みです。");
            return;
        }
        // Set even when no slot is free: CreateItemlist recognises a waiting item by "got" without
        // a position.
        G.status[itemNumber] = "got";
        if (!PlaceInFirstEmptySlot(itemNumber))
        {
            overflow.Add(itemNumber);
            Log.Info("the bar is full: item " + itemNumber + " waits for a free slot");
        }
        if (getCounter == 1)
        {
            AudioManager.instance?.PlaySE(Sound.Success);
        }
        else
        {
            getCounter--;
        }
        OnDeselect();
        getFlag = true;
        OnView(itemNumber);
        G.OnSave();
    }

    private bool PlaceInFirstEmptySlot(int itemNumber)
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (G.positions[i] == -1)
            {
                G.positions[i] = itemNumber;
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
            Log.Error("アイテム番号が間違っています アイテム番号：" + itemNumber);
            return;
        }
        G.status[itemNumber] = "used";
        // Must run before the slot is emptied, because OnDeselect finds the frame to reset by
        // looking for the selected item in G.positions. It drops the selection even if another
        // item was selected.
        OnDeselect();
        // An item used while still waiting has to leave the queue, or a later free slot would show
        // it.
        overflow.Remove(itemNumber);
        for (var i = 0; i < list.Length; i++)
        {
            if (G.positions[i] == itemNumber)
            {
                G.positions[i] = -1;
                list[i]?.SetActive(false);
                // The freed slot takes the oldest item that found the bar full.
                if (overflow.Count > 0)
                {
                    var waiting = overflow[0];
                    overflow.RemoveAt(0);
                    PlaceInFirstEmptySlot(waiting);
                }
                break;
            }
        }
        G.OnSave();
    }

    [Handler]
    public void OnClickIcon(SceneObject selectIcon)
    {
        var frame = selectIcon.GetComponent<Image>();
        var name = selectIcon.Name;
        // The digits start at index 4: "icon7" has length 5 and gives 7, "icon12" gives 12. The
        // length test comes first so that the span stays inside the name.
        if (name.Length < 5 || !int.TryParse(name.AsSpan(4, name.Length == 5 ? 1 : 2), out var slot) || slot < 0 || slot >= G.positions.Length)
        {
            Log.Error($"'{name}' is not an inventory slot");
            return;
        }
        if (selected != -1)
        {
            if (selected == G.positions[slot])
            {
                // Comes before OnDeselect, which sets selected to -1.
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
        selected = G.positions[slot];
    }

    public void OnDeselect()
    {
        if (selected == -1)
        {
            return;
        }
        for (var i = 0; i < list.Length; i++)
        {
            if (G.positions[i] == selected)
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
            Destroy(about);
        }
        var parent = Find("About");
        var template = World.Resources.LoadTemplate("about/Item" + itemNumber);
        if (template == null)
        {
            Log.Error($"about/Item{itemNumber}: no detail view for this item");
            return;
        }
        about = World.Instantiate(template, null);
        about.SetParent(parent);
        about.LocalScale = System.Numerics.Vector2.One;
        about.LocalPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Items that found the bar full and wait for a slot (shown to scripted play).</summary>
    internal IReadOnlyList<int> Waiting => overflow;
}
