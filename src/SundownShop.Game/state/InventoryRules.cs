using Sundown.Engine;

namespace SundownShop;

/// <summary>What must hold of the item statuses and the bar between any two steps of play; the restore, the
/// tests and the fault trials check it.</summary>
public static class InventoryRules
{
    /// <summary>Whether the bar has been drawn and the view created: between the game scene's creation and its
    /// start hooks (one frame) neither has happened yet.</summary>
    public static bool Built(World world) => world.Find("Move")?.GetComponent<Move>()?.Current != null;

    public static List<string> Broken(World world)
    {
        var problems = new List<string>();
        if (Global.instance is not { } g)
        {
            return problems;
        }
        // Statuses and slots exist from the moment the game scene's bar is created.
        var item = world.Find("Item")?.GetComponent<Item>();
        if (item == null || g.positions.Length == 0 || !Built(world))
        {
            return problems;
        }
        for (var n = 0; n < g.status.Length; n++)
        {
            if (g.status[n] is not ("" or "got" or "used"))
            {
                problems.Add($"item {n} has the status \"{g.status[n] ?? "(none)"}\"");
            }
        }
        if (g.positions.Length != 10)
        {
            problems.Add($"the bar has {g.positions.Length} slots");
        }
        for (var i = 0; i < g.positions.Length; i++)
        {
            var n = g.positions[i];
            var slot = world.AllObjects().FirstOrDefault(o => o.Name == "icon" + i && o.Tag == "icon");
            if (slot != null && slot.ActiveSelf != (n != -1))
            {
                problems.Add($"slot {i} is {(slot.ActiveSelf ? "shown" : "hidden")} but holds {n}");
            }
            if (n == -1)
            {
                continue;
            }
            if (n < 0 || n >= g.status.Length)
            {
                problems.Add($"slot {i} holds {n}, not an item number");
                continue;
            }
            if (g.status[n] != "got")
            {
                problems.Add($"slot {i} holds item {n}, whose status is \"{g.status[n]}\"");
            }
            if (Array.IndexOf(g.positions, n) != i)
            {
                problems.Add($"item {n} stands in slots {Array.IndexOf(g.positions, n)} and {i}");
            }
        }
        var full = Array.IndexOf(g.positions, -1) < 0;
        for (var n = 0; n < g.status.Length; n++)
        {
            if (g.status[n] == "got" && Array.IndexOf(g.positions, n) < 0 && !(full && item.Waiting.Contains(n)))
            {
                problems.Add($"item {n} is in hand but in no slot{(full ? " and not waiting for one" : " though a slot is free")}");
            }
        }
        if (item.selected != -1 && Array.IndexOf(g.positions, item.selected) < 0)
        {
            problems.Add($"item {item.selected} is selected but in no slot");
        }
        return problems;
    }
}
