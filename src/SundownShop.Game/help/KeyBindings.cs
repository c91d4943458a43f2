using Sundown.Engine;

namespace SundownShop;

/// <summary>The keys and gamepad buttons each action has for this player: the table's defaults until one is
/// bound again on the keys page; kept in the store under "keys.NAME" and "pad.NAME" (names as
/// <see cref="Key"/> spells them, space-separated: "Shift+Tab Up", "PadUp PadLeft").</summary>
public sealed class KeyBindings
{
    private readonly Dictionary<KeyAction, Chord[]> _keys = [];
    private readonly Dictionary<KeyAction, Key[]> _pad = [];

    public KeyBindings() => Reset();

    /// <summary>Bumped by every change, so what shows the bindings knows to word itself again.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Chord> KeysOf(KeyAction action) => _keys[action];

    public IReadOnlyList<Key> PadOf(KeyAction action) => _pad[action];

    public bool IsDefault => KeyActions.All.All(a => _keys[a].SequenceEqual(a.Keys) && _pad[a].SequenceEqual(a.Pad));

    public void Reset()
    {
        foreach (var a in KeyActions.All)
        {
            _keys[a] = a.Keys;
            _pad[a] = a.Pad;
        }
        Version++;
    }

    /// <summary>Keys F11 (full screen, the window's own) and Escape (which backs out of binding) are not for binding.</summary>
    public static bool Bindable(Chord chord) => !chord.Key.IsModifier() && chord.Key is not (Key.F11 or Key.Escape);

    /// <summary>Whether the action went off in this frame: one of its keys (or buttons) went down. A key bound without
    /// Shift goes off with Shift held too, unless some action has that key with Shift (Tab and Shift+Tab, + typed
    /// as Shift and =). While zoomed, a key the magnifier moves by is its alone.</summary>
    public bool Pressed(InputState input, KeyAction action, bool zoomed = false) => Went(input, action, zoomed, input.GetKeyDown);

    /// <summary>Whether one of the action's keys is down now (a hold).</summary>
    public bool Held(InputState input, KeyAction action, bool zoomed = false) => Went(input, action, zoomed, input.GetKey);

    private bool Went(InputState input, KeyAction action, bool zoomed, Func<Key, bool> down)
    {
        if (action.WhileZoomed && !zoomed)
        {
            return false;
        }
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        foreach (var c in _keys[action])
        {
            if (down(c.Key) && (c.Shift ? shift : !shift || !BoundWithShift(c.Key)) && !(zoomed && !action.WhileZoomed && TakenWhileZoomed(c)))
            {
                return true;
            }
        }
        foreach (var k in _pad[action])
        {
            if (down(k) && !(zoomed && !action.WhileZoomed && TakenWhileZoomed(new Chord(k))))
            {
                return true;
            }
        }
        return false;
    }

    private bool BoundWithShift(Key key) => _keys.Values.Any(cs => cs.Contains(new Chord(key, true)));

    private bool TakenWhileZoomed(Chord chord) =>
        KeyActions.All.Any(a => a.WhileZoomed && (_keys[a].Contains(chord) || (!chord.Shift && _pad[a].Contains(chord.Key))));

    /// <summary>The other action that already has this key or button where both can go off (the magnifier's keys
    /// share the ring's, as they act only while zoomed), or null.</summary>
    public KeyAction? HolderOf(Chord chord, KeyAction except) =>
        KeyActions.All.FirstOrDefault(a => a != except && a.WhileZoomed == except.WhileZoomed
            && (chord.Key.IsPad() ? _pad[a].Contains(chord.Key) : _keys[a].Contains(chord)));

    /// <summary>Gives the action this one key (or this one button, for a gamepad's), in place of those it had. With
    /// <paramref name="swap"/>, the action that held it gets this one's old keys in its place; without, a key
    /// another action holds is refused (false), nothing changed.</summary>
    public bool Bind(KeyAction action, Chord chord, bool swap)
    {
        if (!Bindable(chord))
        {
            return false;
        }
        var holder = HolderOf(chord, action);
        if (holder != null && !swap)
        {
            return false;
        }
        if (chord.Key.IsPad())
        {
            var old = _pad[action];
            _pad[action] = [chord.Key];
            if (holder != null)
            {
                _pad[holder] = [.. _pad[holder].SelectMany(k => k == chord.Key ? old.Where(o => !_pad[holder].Contains(o)) : [k])];
            }
        }
        else
        {
            var old = _keys[action];
            _keys[action] = [chord];
            if (holder != null)
            {
                _keys[holder] = [.. _keys[holder].SelectMany(k => k == chord ? old.Where(o => !_keys[holder].Contains(o)) : [k])];
            }
        }
        Version++;
        return true;
    }

    public static string Spell(IEnumerable<Chord> keys) => string.Join(' ', keys);

    public static string Spell(IEnumerable<Key> pad) => string.Join(' ', pad);

    public void Write(PreferenceStore prefs)
    {
        // Defaults are left out, so a later version's defaults reach a player who never bound a key; one kept
        // before is written over, so a reset sticks.
        foreach (var a in KeyActions.All)
        {
            if (!_keys[a].SequenceEqual(a.Keys) || prefs.HasKey(SaveKeys.KeysOf(a.Name)))
            {
                prefs.SetString(SaveKeys.KeysOf(a.Name), Spell(_keys[a]));
            }
            if (!_pad[a].SequenceEqual(a.Pad) || prefs.HasKey(SaveKeys.PadOf(a.Name)))
            {
                prefs.SetString(SaveKeys.PadOf(a.Name), Spell(_pad[a]));
            }
        }
    }

    /// <summary>Reads the bindings kept in the store. An entry that names no key, names a button among keys (or a
    /// key among buttons), or gives a key an action before it in the table has too, is the default again, with a
    /// warning naming it; the others stay as kept.</summary>
    public void Read(PreferenceStore prefs)
    {
        Reset();
        foreach (var a in KeyActions.All)
        {
            if (ReadList(prefs, SaveKeys.KeysOf(a.Name), pad: false) is { } keys)
            {
                _keys[a] = keys;
            }
            if (ReadList(prefs, SaveKeys.PadOf(a.Name), pad: true) is { } buttons)
            {
                _pad[a] = [.. buttons.Select(c => c.Key)];
            }
        }
        for (var i = 0; i < KeyActions.All.Count; i++)
        {
            var a = KeyActions.All[i];
            var before = KeyActions.All.Take(i).Where(b => b.WhileZoomed == a.WhileZoomed).ToList();
            if (_keys[a].Select(c => (c, by: before.FirstOrDefault(b => _keys[b].Contains(c)))).FirstOrDefault(x => x.by != null) is { by: { } keyHolder } k)
            {
                prefs.Reject(SaveKeys.KeysOf(a.Name), $"gives {k.c}, which \"{keyHolder.Name}\" has", "the default keys are used");
                _keys[a] = a.Keys;
            }
            if (_pad[a].Select(c => (c, by: before.FirstOrDefault(b => _pad[b].Contains(c)))).FirstOrDefault(x => x.by != null) is { by: { } padHolder } p)
            {
                prefs.Reject(SaveKeys.PadOf(a.Name), $"gives {p.c}, which \"{padHolder.Name}\" has", "the default buttons are used");
                _pad[a] = a.Pad;
            }
        }
        Version++;
    }

    private static Chord[]? ReadList(PreferenceStore prefs, string key, bool pad)
    {
        switch (prefs.Value(key))
        {
            case null:
                return null;
            case string s:
                var chords = new List<Chord>();
                foreach (var name in s.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!Chord.TryParse(name, out var c) || c.Key.IsPad() != pad || !Bindable(c))
                    {
                        var shown = name.Length > 40 ? name[..40] + "…" : name;
                        prefs.Reject(key, $"names \"{shown}\", not a {(pad ? "gamepad button" : "key")} the game binds", $"the default {(pad ? "buttons are" : "keys are")} used");
                        return null;
                    }
                    if (!chords.Contains(c))
                    {
                        chords.Add(c);
                    }
                }
                return [.. chords];
            case var other:
                prefs.Reject(key, $"holds {other}, not a list of {(pad ? "buttons" : "keys")}", "the default is used");
                return null;
        }
    }
}
