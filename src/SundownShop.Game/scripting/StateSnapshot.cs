using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>What scripted play sees of the game: scene, view, selection, the whole game state, sounds, music,
/// log lines, what was said, the ringed control, the texts in pages and every shown tap control.</summary>
public static class StateSnapshot
{
    public static string Build(World world)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("scene", world.ActiveSceneName);
            var game = Game.Of(world);
            var view = game.Views?.Current;
            if (view != null && !view.IsDestroyed && !view.IsRemovalPending)
            {
                w.WriteString("view", view.TemplatePath is { } p && p.StartsWith("gameScenes/", StringComparison.Ordinal) ? p["gameScenes/".Length..] : view.Name);
            }
            else
            {
                w.WriteNull("view");
            }
            var item = game.Inventory;
            w.WriteNumber("selected", item?.selected ?? -1);
            // The control the keyboard's ring is on, by name; null when none is ringed.
            if (world.FindComponent<KeyboardPlay>()?.Focus.Current(world) is { } ringed)
            {
                w.WriteString("focus", ringed.SceneObject.Name);
            }
            else
            {
                w.WriteNull("focus");
            }
            w.WriteNumber("zoom", Magnifier.Of(world)?.Zoom ?? 1);
            // The views kept in the notebook, oldest first.
            w.WriteStartArray("notebook");
            foreach (var kept in game.State.Notebook)
            {
                w.WriteStringValue(kept.View);
            }
            w.WriteEndArray();
            // Each action's keys and gamepad buttons as bound now (names a script's "key" takes), and the action
            // the keys page waits for a press for (null when none).
            w.WriteStartObject("keys");
            foreach (var a in KeyActions.All)
            {
                w.WriteStartObject(a.Name);
                w.WriteStartArray("keys");
                foreach (var c in game.State.Bindings.KeysOf(a))
                {
                    w.WriteStringValue(c.Shift ? "LeftShift+" + c.Key : c.Key.ToString());
                }
                w.WriteEndArray();
                w.WriteStartArray("pad");
                foreach (var k in game.State.Bindings.PadOf(a))
                {
                    w.WriteStringValue(k.ToString());
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (KeysPage.Of(world)?.Binding is { } binding)
            {
                w.WriteString("binding", binding.Name);
            }
            else
            {
                w.WriteNull("binding");
            }
            // Each shown letter, note or help page in pages: the page on screen (from 1) and how many there are.
            w.WriteStartArray("pages");
            foreach (var o in world.AllObjects().Where(o => o.ActiveInHierarchy))
            {
                if (o.GetComponent<PagedText>() is { Pages: > 1 } paged)
                {
                    w.WriteStartObject();
                    w.WriteString("name", o.Name);
                    w.WriteNumber("page", paged.Page + 1);
                    w.WriteNumber("pages", paged.Pages);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteStartArray("waiting");
            foreach (var n in item?.Waiting ?? [])
            {
                w.WriteNumberValue(n);
            }
            w.WriteEndArray();
            WriteGlobal(w, game.State);
            var audio = game.Audio;
            w.WriteStartArray("sounds");
            if (audio?.Source_SE != null)
            {
                foreach (var clip in audio.Source_SE.TakeOneShots())
                {
                    w.WriteNumberValue(Array.IndexOf(audio.clip, clip));
                }
            }
            w.WriteEndArray();
            w.WriteStartObject("music");
            w.WriteBoolean("playing", audio?.Source_BGM?.isPlaying ?? false);
            w.WriteNumber("volume", audio?.Source_BGM?.Volume ?? 0);
            w.WriteEndObject();
            w.WriteStartArray("log");
            foreach (var e in world.Log.TakeNew())
            {
                w.WriteStartObject();
                w.WriteString("level", Log.LevelName(e.Level));
                w.WriteString("text", e.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // What the game said since the last snapshot, in order (empty while speech is off).
            w.WriteStartArray("said");
            foreach (var text in Narrator.Of(world)?.TakeSaid() ?? [])
            {
                w.WriteStringValue(text);
            }
            w.WriteEndArray();
            w.WriteStartArray("controls");
            var aliases = Game.Of(world).Aliases;
            foreach (var b in world.ShownControls())
            {
                var r = b.SceneObject.CanvasRect;
                w.WriteStartObject();
                w.WriteString("name", b.SceneObject.Name);
                // "handler" keeps the name outside checks know; "action" is the name the content uses now.
                w.WriteString("handler", b.Handler.Length > 0 ? aliases.FormerName(b) : null);
                w.WriteString("action", b.Handler.Length > 0 ? b.Handler : null);
                if (b.Argument is { } arg)
                {
                    w.WriteString("arg", arg);
                }
                else
                {
                    w.WriteNull("arg");
                }
                w.WriteStartArray("rect");
                w.WriteNumberValue(r.X);
                w.WriteNumberValue(r.Y);
                w.WriteNumberValue(r.Width);
                w.WriteNumberValue(r.Height);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // Named as the save and the first scripts named them.
    private static void WriteGlobal(Utf8JsonWriter w, GameState g)
    {
        w.WriteStartObject("global");
        w.WriteString("presentScene", g.View);
        w.WriteStartArray("status");
        foreach (var s in g.Status)
        {
            w.WriteStringValue(ItemStatusText.Of(s));
        }
        w.WriteEndArray();
        w.WriteStartArray("positions");
        foreach (var p in g.Slots)
        {
            w.WriteNumberValue(p);
        }
        w.WriteEndArray();
        foreach (var name in g.FlagNames)
        {
            w.WriteBoolean(name, g.Flag(name));
        }
        // Each dial under its own key (the cat dial's is "cat_answer").
        foreach (var (key, digits) in g.Dials)
        {
            w.WriteStartArray(key);
            foreach (var d in digits)
            {
                w.WriteNumberValue(d);
            }
            w.WriteEndArray();
        }
        w.WriteBoolean("jpn", g.Japanese);
        w.WriteBoolean("load", g.Continue);
        if (g.FiguresKnown)
        {
            w.WriteNumber("playSeconds", (int)g.PlaySeconds);
            w.WriteNumber("hintsUsed", g.HintsUsed);
        }
        w.WriteEndObject();
    }
}
