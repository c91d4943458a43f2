using Sundown.Engine;

namespace SundownShop;

/// <summary>What must hold of the item statuses and the bar between any two steps of play; the restore, the
/// tests and the fault trials check it.</summary>
public static class InventoryRules
{
    /// <summary>Whether the bar has been drawn and the view created: between the game scene's creation and its
    /// start hooks (one frame) neither has happened yet.</summary>
    public static bool Built(World world) => Game.Of(world).Views?.Current != null;

    public static List<string> Broken(World world)
    {
        var problems = new List<string>();
        var g = Game.Of(world).State;
        // Statuses and slots exist from the moment the game scene's bar is created.
        var item = Game.Of(world).Inventory;
        if (item == null || g.Slots.Length == 0 || !Built(world))
        {
            return problems;
        }
        if (g.Slots.Length != 10)
        {
            problems.Add($"the bar has {g.Slots.Length} slots");
        }
        for (var i = 0; i < g.Slots.Length; i++)
        {
            var n = g.Slots[i];
            var slot = item.Slot(i)?.SceneObject;
            if (slot != null && slot.ActiveSelf != (n != -1))
            {
                problems.Add($"slot {i} is {(slot.ActiveSelf ? "shown" : "hidden")} but holds {n}");
            }
            if (n == -1)
            {
                continue;
            }
            if (n < 0 || n >= g.Status.Length)
            {
                problems.Add($"slot {i} holds {n}, not an item number");
                continue;
            }
            if (g.Status[n] != ItemStatus.Got)
            {
                problems.Add($"slot {i} holds item {n}, whose status is \"{ItemStatusText.Of(g.Status[n])}\"");
            }
            if (Array.IndexOf(g.Slots, n) != i)
            {
                problems.Add($"item {n} stands in slots {Array.IndexOf(g.Slots, n)} and {i}");
            }
        }
        var full = Array.IndexOf(g.Slots, -1) < 0;
        for (var n = 0; n < g.Status.Length; n++)
        {
            if (g.Status[n] == ItemStatus.Got && Array.IndexOf(g.Slots, n) < 0 && !(full && item.Waiting.Contains(n)))
            {
                problems.Add($"item {n} is in hand but in no slot{(full ? " and not waiting for one" : " though a slot is free")}");
            }
        }
        if (item.selected != -1 && Array.IndexOf(g.Slots, item.selected) < 0)
        {
            problems.Add($"item {item.selected} is selected but in no slot");
        }
        return problems;
    }
}
