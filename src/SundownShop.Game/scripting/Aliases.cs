using System.Reflection;
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// content/aliases.json: the names handlers and controls had before they were named for what they do, each with
/// the name it has now. Scripts and outside checks written against the old names keep working: <c>press</c> takes
/// either, and the <c>state</c> snapshot's <c>handler</c> still reports the old one (its <c>action</c> the new).
/// Handlers are written <c>Type.Method</c>, declared controls by their bare id, components by their class name (an
/// older template naming one still loads). Each name now has at most one old name, so the way back is never a guess.
/// </summary>
public sealed class Aliases
{
    public const string File = "content/aliases.json";

    private readonly Dictionary<string, string> _components;
    private readonly Dictionary<string, string> _handlers;
    private readonly Dictionary<string, string> _controls;
    private readonly Dictionary<string, string> _formerHandler;
    private readonly Dictionary<string, string> _formerControl;
    private readonly string _json;

    private Aliases(Dictionary<string, string> components, Dictionary<string, string> handlers, Dictionary<string, string> controls, string json)
    {
        _components = components;
        _handlers = handlers;
        _controls = controls;
        _json = json;
        _formerHandler = handlers.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);
        _formerControl = controls.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);
        Renames = new ContentRenames(components, handlers);
    }

    public static Aliases None { get; } = new([], [], [], "");

    /// <summary>What the templates may still name by an old name: components and handlers.</summary>
    public ContentRenames Renames { get; }

    /// <summary>Old component class name → the name now.</summary>
    public IReadOnlyDictionary<string, string> Components => _components;

    /// <summary>Old handler name (<c>Type.Method</c>) → the name now.</summary>
    public IReadOnlyDictionary<string, string> Handlers => _handlers;

    /// <summary>Old id of a declared control → its id now.</summary>
    public IReadOnlyDictionary<string, string> Controls => _controls;

    /// <summary>The content's table; none when the file is absent (content made after the renames needs none).</summary>
    public static Aliases Load(Resources resources) =>
        resources.ReadText("aliases.json") is { } json ? Parse(json) : None;

    public static Aliases Parse(string json)
    {
        using var doc = ContentLines.Parse(json, File);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{File}:1: needs an object with \"components\", \"handlers\" and \"controls\"");
        }
        var components = new Dictionary<string, string>(StringComparer.Ordinal);
        var handlers = new Dictionary<string, string>(StringComparer.Ordinal);
        var controls = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            var into = section.Name switch
            {
                "components" => components,
                "handlers" => handlers,
                "controls" => controls,
                _ => throw new ContentException($"{File}:{ContentLines.OfKey(json, section.Name)}: unknown key \"{section.Name}\""),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{File}:{ContentLines.OfKey(json, section.Name)}: \"{section.Name}\" maps each old name to the name now");
            }
            var targets = new HashSet<string>(StringComparer.Ordinal);
            foreach (var alias in section.Value.EnumerateObject())
            {
                var where = $"{File}:{ContentLines.OfKey(json, alias.Name)}";
                if (alias.Value.ValueKind != JsonValueKind.String || alias.Value.GetString() is not { Length: > 0 } now)
                {
                    throw new ContentException($"{where}: '{alias.Name}' needs the name it has now, a string");
                }
                var qualified = section.Name == "handlers";
                if (qualified && (!IsQualified(alias.Name) || !IsQualified(now)))
                {
                    throw new ContentException($"{where}: a handler's alias is written Type.Method on both sides");
                }
                if (!qualified && (alias.Name.Contains('.') || now.Contains('.')))
                {
                    throw new ContentException($"{where}: a {(section.Name == "components" ? "component's alias is its class name" : "control's alias is its bare id")} on both sides");
                }
                if (!into.TryAdd(alias.Name, now))
                {
                    throw new ContentException($"{where}: '{alias.Name}' is named twice");
                }
                if (!targets.Add(now))
                {
                    throw new ContentException($"{where}: two old names lead to '{now}', so its old name would be a guess");
                }
            }
        }
        foreach (var (old, now) in components.Concat(handlers).Concat(controls))
        {
            if (components.ContainsKey(now) || handlers.ContainsKey(now) || controls.ContainsKey(now))
            {
                throw new ContentException($"{File}:{ContentLines.OfKey(json, old)}: '{old}' leads to '{now}', itself an old name");
            }
        }
        return new Aliases(components, handlers, controls, json);
    }

    private static bool IsQualified(string name)
    {
        var dot = name.IndexOf('.');
        return dot > 0 && dot < name.Length - 1 && name.IndexOf('.', dot + 1) < 0;
    }

    private static string Bare(string name) => name[(name.LastIndexOf('.') + 1)..];

    /// <summary>The name now of a control or handler named by its id or its bare or whole name, as hints name
    /// them; a name that was not renamed stays as it is.</summary>
    public string Current(string name)
    {
        if (_controls.TryGetValue(name, out var id))
        {
            return id;
        }
        if (name.Contains('.'))
        {
            return Renames.Handler(name);
        }
        // A bare method name: the one it became, where every handler of that name became the same.
        var now = _handlers.Where(h => Bare(h.Key) == name).Select(h => Bare(h.Value)).Distinct().ToList();
        return now is [var only] ? only : name;
    }

    /// <summary>The name the control was known by before the renames (what the snapshot's <c>handler</c> reports),
    /// or its name now when it had no other.</summary>
    public string FormerName(TapControl control)
    {
        var now = control.Handler;
        if (now.Length == 0)
        {
            return "";
        }
        if (_formerHandler.TryGetValue(now, out var old))
        {
            return old;
        }
        if (control is Hotspot && _formerControl.TryGetValue(control.HandlerName, out var id))
        {
            return now[..(now.Length - control.HandlerName.Length)] + id;
        }
        return now;
    }

    /// <summary>Whether a script's name means this control: its handler now or before, whole or its name part.</summary>
    public bool Matches(TapControl control, string name)
    {
        if (control.Handler.Length == 0)
        {
            return false;
        }
        if (control.Handler == name || control.HandlerName == name)
        {
            return true;
        }
        var former = FormerName(control);
        return (former != control.Handler && (former == name || Bare(former) == name)) || Renames.Handler(name) == control.Handler;
    }

    /// <summary>What is wrong with the table against the content: an alias that leads to no handler or control,
    /// and an old name given to a control again (a script pressing it would get either), told where it is given.</summary>
    public IEnumerable<string> Problems(ComponentRegistry registry, IEnumerable<Template> templates)
    {
        var declared = templates.SelectMany(t => t.Root.SelfAndDescendants().SelectMany(o => Declared.Controls(o).Where(id => id.Length > 0)
            .Select(id => (Id: id, Where: $"{t.FilePath}:{o.Line}: object '{o.Name}'")))).ToList();
        var ids = declared.Select(d => d.Id).ToHashSet(StringComparer.Ordinal);
        var handlerNames = registry.Types.SelectMany(t => t.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            .Where(m => m.GetCustomAttribute<HandlerAttribute>() != null).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (old, now) in _components)
        {
            var where = $"{File}:{ContentLines.OfKey(_json, old)}";
            if (registry.Find(now) == null)
            {
                yield return $"{where}: '{old}' leads to '{now}', which is no component";
            }
            if (registry.Find(old) != null)
            {
                yield return $"{where}: '{old}' is a component's name now, so the alias would hide it";
            }
        }
        foreach (var (old, now) in _handlers)
        {
            var where = $"{File}:{ContentLines.OfKey(_json, old)}";
            if (!IsHandler(registry, now))
            {
                yield return $"{where}: '{old}' leads to '{now}', which is no handler";
            }
            if (IsHandler(registry, old))
            {
                yield return $"{where}: '{old}' is a handler's name now, so the alias would hide it";
            }
        }
        foreach (var (old, now) in _controls)
        {
            if (!ids.Contains(now))
            {
                yield return $"{File}:{ContentLines.OfKey(_json, old)}: '{old}' leads to '{now}', which no view's control is named";
            }
            if (handlerNames.Contains(old))
            {
                yield return $"{File}:{ContentLines.OfKey(_json, old)}: '{old}' is a handler's name now, so the alias would hide it";
            }
        }
        var oldIds = _controls.Keys.Concat(_handlers.Keys.Select(Bare)).ToHashSet(StringComparer.Ordinal);
        foreach (var (id, where) in declared.Where(d => oldIds.Contains(d.Id)))
        {
            var now = _controls.TryGetValue(id, out var c) ? c : _handlers.First(h => Bare(h.Key) == id).Value;
            yield return $"{where}: '{id}' is the old name of '{now}' ({File}), which scripts pressing it would reach too: name the control anew";
        }
    }

    private static bool IsHandler(ComponentRegistry registry, string name)
    {
        var dot = name.IndexOf('.');
        return registry.Find(name[..dot]) is { } type
            && type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == name[(dot + 1)..] && m.GetCustomAttribute<HandlerAttribute>() != null);
    }
}
