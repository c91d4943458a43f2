using Sundown.Engine;

namespace SundownShop;

/// <summary>The saved game in the preference store: "status0".."status29", "positions0".."positions9",
/// "presentScene", the two sound switches "se" and "bgm", each progress flag under its own name (1 or 0), and the
/// end scene's figures "playSeconds" and "hintsUsed" (which saves from before them lack), and the notebook's snapshots "notebook"
/// (written once one was kept).</summary>
public static class SavedGame
{
    /// <summary>Puts the player's sound switches and, once a game is in play, the whole game state into the store.
    /// Writing the store to disk is the caller's (<see cref="Game.Commit"/>).</summary>
    public static void Write(GameState state, PreferenceStore prefs)
    {
        prefs.SetInt(SaveKeys.SoundEffects, state.SoundEffects ? 1 : 0);
        prefs.SetInt(SaveKeys.Music, state.Music ? 1 : 0);
        PlayOptions.Write(state, prefs);
        state.Bindings.Write(prefs);
        // Before the game scene has started or restored a game, the state holds none: the save is not touched.
        if (!state.InPlay)
        {
            return;
        }
        for (var n = 0; n < state.Status.Length; n++)
        {
            prefs.SetString(SaveKeys.Status(n), ItemStatusText.Of(state.Status[n]));
        }
        for (var n = 0; n < state.Slots.Length; n++)
        {
            prefs.SetInt(SaveKeys.Slot(n), state.Slots[n]);
        }
        prefs.SetString(SaveKeys.View, state.View);
        foreach (var name in state.FlagNames)
        {
            prefs.SetInt(name, state.Flag(name) ? 1 : 0);
        }
        if (state.FiguresKnown)
        {
            prefs.SetInt(SaveKeys.PlaySeconds, (int)Math.Min(state.PlaySeconds, int.MaxValue));
            prefs.SetInt(SaveKeys.HintsUsed, state.HintsUsed);
        }
        // A save that never kept a snapshot keeps its keys as they were.
        if (state.Notebook.Count > 0 || prefs.HasKey(SaveKeys.Notebook))
        {
            prefs.SetString(SaveKeys.Notebook, NotebookText.Write(state.Notebook));
        }
    }

    /// <summary>The sound switches as the store keeps them (on unless a player turned one off).</summary>
    public static void ReadSwitches(GameState state, PreferenceStore prefs)
    {
        state.SoundEffects = prefs.GetInt(SaveKeys.SoundEffects, -1) != 0;
        state.Music = prefs.GetInt(SaveKeys.Music, -1) != 0;
        PlayOptions.Read(state, prefs);
        state.Bindings.Read(prefs);
    }

    /// <summary>Whether the store holds a game to continue. A save whose view name is empty or broken still holds the
    /// player's items and flags: it is continued in the first room rather than hidden.</summary>
    public static bool Exists(PreferenceStore prefs) =>
        prefs.GetString(SaveKeys.View) != "" || prefs.RejectedKeys.Contains(SaveKeys.View)
        || Enumerable.Range(0, GameState.ItemCount).Any(n => prefs.HasKey(SaveKeys.Status(n)))
        || Enumerable.Range(0, GameLayout.SlotCount).Any(n => prefs.HasKey(SaveKeys.Slot(n)));

    /// <summary>Reads the saved game into the state. Each key is read on its own: a value that makes no sense gets
    /// its default with a warning naming the key, and the game is made consistent (only "got" items in slots, none
    /// twice, every "got" item in a slot while one is free). An unknown view continues in the first room, once
    /// <paramref name="unknownView"/> has been told its name (the loader says which view it could not make).</summary>
    public static void Read(GameState state, PreferenceStore prefs, Resources resources, Log log, Action<string> unknownView)
    {
        state.Continue = false;
        state.ClearFlags();
        var status = state.Status;
        for (var n = 0; n < status.Length; n++)
        {
            ItemStatus parsed;
            var key = SaveKeys.Status(n);
            var value = prefs.GetString(key);
            if (WrongType<string>(prefs, key, "an item status"))
            {
                parsed = ItemStatus.None;
            }
            else if (!ItemStatusText.TryParse(value, out parsed))
            {
                prefs.Reject(key, $"holds \"{Shorten(value)}\", not an item status");
            }
            else if (parsed != ItemStatus.None && resources.LoadSprite("icons/icon" + n) == null)
            {
                prefs.Reject(key, "names an item this game does not have");
                parsed = ItemStatus.None;
            }
            status[n] = parsed;
        }
        var slots = state.Slots;
        for (var n = 0; n < slots.Length; n++)
        {
            var key = SaveKeys.Slot(n);
            var value = prefs.Value(key) is int i ? i : -1;
            if (!prefs.HasKey(key))
            {
                prefs.Reject(key, "is missing", "the slot is empty");
            }
            else if (WrongType<int>(prefs, key, "an item number"))
            {
                value = -1;
            }
            else if (value != -1 && (value < 0 || value >= status.Length))
            {
                prefs.Reject(key, $"holds {value}, not an item number");
                value = -1;
            }
            else if (value != -1 && status[value] != ItemStatus.Got)
            {
                prefs.Reject(key, $"holds item {value}, which is not in the inventory");
                value = -1;
            }
            else if (value != -1 && Array.IndexOf(slots, value, 0, n) >= 0)
            {
                prefs.Reject(key, $"holds item {value}, already shown in slot {Array.IndexOf(slots, value, 0, n)}");
                value = -1;
            }
            slots[n] = value;
        }
        // An item in hand that no slot shows would be lost for good: give it the first free slot.
        for (var n = 0; n < status.Length; n++)
        {
            if (status[n] == ItemStatus.Got && Array.IndexOf(slots, n) < 0)
            {
                var free = Array.IndexOf(slots, -1);
                if (free >= 0)
                {
                    slots[free] = n;
                    log.Warning($"item {n} was in hand but in no slot; it now stands in slot {free}");
                }
            }
        }
        var view = WrongType<string>(prefs, SaveKeys.View, "a view name") ? GameLayout.FirstView : prefs.GetString(SaveKeys.View);
        var known = resources.LoadTemplate("gameScenes/" + view) != null;
        state.View = view;
        if (!known || view == GameLayout.EndingView)
        {
            if (!known)
            {
                unknownView(view);
            }
            prefs.Reject(SaveKeys.View, $"names no view (\"{Shorten(view)}\")", "the game goes on in room1");
            state.View = GameLayout.FirstView;
        }
        foreach (var name in state.FlagNames)
        {
            state.SetFlag(name, !WrongType<int>(prefs, name, "0 or 1") && prefs.GetInt(name) != 0);
        }
        // A save from before the figures were kept continues without them.
        var timeRead = !WrongType<int>(prefs, SaveKeys.PlaySeconds, "a number of seconds");
        var hintsRead = !WrongType<int>(prefs, SaveKeys.HintsUsed, "a number of hints");
        state.FiguresKnown = timeRead && hintsRead && prefs.HasKey(SaveKeys.PlaySeconds) && prefs.HasKey(SaveKeys.HintsUsed);
        state.PlaySeconds = state.FiguresKnown ? Math.Max(0, prefs.GetInt(SaveKeys.PlaySeconds)) : 0;
        state.HintsUsed = state.FiguresKnown ? Math.Max(0, prefs.GetInt(SaveKeys.HintsUsed)) : 0;
        ReadNotebook(state, prefs, resources);
    }

    // A snapshot that cannot be drawn is dropped with a warning; the others and the rest of the save stay.
    private static void ReadNotebook(GameState state, PreferenceStore prefs, Resources resources)
    {
        state.Notebook.Clear();
        if (WrongType<string>(prefs, SaveKeys.Notebook, "the notebook's snapshots"))
        {
            return;
        }
        var problems = new List<string>();
        state.Notebook.AddRange(NotebookText.Read(prefs.GetString(SaveKeys.Notebook),
            view => resources.LoadTemplate("gameScenes/" + view), ThingBook.Load(resources), problems));
        if (problems.Count > 0)
        {
            prefs.Reject(SaveKeys.Notebook, string.Join("; ", problems), $"{state.Notebook.Count} snapshots are kept");
        }
    }

    // A value of the other kind would read as missing without a word: name the key and what it holds.
    private static bool WrongType<T>(PreferenceStore prefs, string key, string expected)
    {
        switch (prefs.Value(key))
        {
            case null or T:
                return false;
            case string s:
                prefs.Reject(key, $"holds the text \"{Shorten(s)}\", not {expected}");
                return true;
            case var other:
                prefs.Reject(key, $"holds the number {other}, not {expected}");
                return true;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
