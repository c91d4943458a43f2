using System.Numerics;
using System.Reflection;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Sundown.Engine;

/// <summary>Reads a template file and checks every binding against the component classes, so that bad content
/// fails when it loads, naming the file and the object, instead of doing nothing when tapped.</summary>
internal sealed class TemplateParser
{
    private readonly ComponentRegistry _registry;
    private readonly Resources _resources;
    private readonly string _file;
    /// <summary>
    /// Text of the file being parsed, kept so that error messages can look up line numbers in it.
    /// The text of a part is not stored here, so a problem inside a part is reported against the
    /// file that uses it.
    /// </summary>
    private string _json = "";
    /// <summary>
    /// Names met anywhere in the tree, whatever their depth, including objects that came from
    /// parts. A reference is a bare name and not a path, so one flat set is enough.
    /// </summary>
    private readonly HashSet<string> _names = [];
    /// <summary>
    /// Names met more than once. Repeating a name is allowed; it becomes an error only when a
    /// reference has to choose between the objects that share it.
    /// </summary>
    private readonly HashSet<string> _duplicateNames = [];
    /// <summary>
    /// References waiting for CheckReferences, each with the path of the object that made it, so
    /// that a late error can still name its source.
    /// </summary>
    private readonly List<(string Name, string Where)> _references = [];
    // The parts being expanded, outermost first: a part met again inside itself is a circle, not content.
    private readonly List<string> _chain = [];
    /// <summary>
    /// Counts the expansions of the whole file and is never lowered, unlike the chain, which
    /// shrinks again after each object. The 10,000th expansion passes and the next one throws.
    /// </summary>
    private int _expansions;

    /// <summary>More parts than any view needs: a few parts each using another many times would otherwise grow
    /// without bound.</summary>
    private const int MaxExpansions = 10_000;

    private TemplateParser(ComponentRegistry registry, Resources resources, string file)
    {
        _registry = registry;
        _resources = resources;
        _file = file;
    }

    /// <summary>
    /// The only way in. It builds a fresh parser for each call, because the names, references,
    /// chain and count belong to one file and would be wrong for a second.
    /// </summary>
    public static Template Parse(ComponentRegistry registry, Resources resources, string resourcePath, string file, string json)
    {
        var parser = new TemplateParser(registry, resources, file) { _json = json };
        // The file itself opens the chain, so a part that uses the template it is being expanded
        // for is caught as a circle. For this, resourcePath must be written as "use" paths are,
        // without the ".json" that Expand adds.
        parser._chain.Add(resourcePath);
        using (var doc = ContentLines.Parse(json, file, JsonMembers.Options))
        {
            try
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var root))
                {
                    throw new ContentException($"{file}: a template is an object with a \"root\" object");
                }
                var tree = parser.ParseObject(root, "");
                // Must follow ParseObject: until the last object is read, a missing name may still
                // turn up and a unique one may still be repeated.
                parser.CheckReferences();
                return new Template(resourcePath, file, tree);
            }
            catch (InvalidOperationException e)
            {
                // The reader's own refusal of a value, such as a lone surrogate escape in a text or a name.
                throw new ContentException($"{file}:{LoneSurrogateLine(json)}: not readable: {e.Message}");
            }
        }
    }

    // The line of the first \uD800-\uDFFF escape, where a text that is not Unicode most likely is (else 1).
    private static int LoneSurrogateLine(string json)
    {
        // The bound on at + 3 keeps both digit reads below inside the text when an escape is cut
        // off at its end. The search resumes two characters on, past the escape just looked at.
        for (var at = json.IndexOf("\\u", StringComparison.OrdinalIgnoreCase); at >= 0 && at + 3 < json.Length; at = json.IndexOf("\\u", at + 2, StringComparison.OrdinalIgnoreCase))
        {
            if (json[at + 2] is 'd' or 'D' && json[at + 3] is >= '8' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F')
            {
                return ContentLines.LineAt(json, at);
            }
        }
        return 1;
    }

    private ContentException Error(string where, string message) =>
        new($"{_file}:{ContentLines.OfObject(_json, where)}: object '{where}': {message}");

    private ObjectTemplate ParseObject(JsonElement e, string parentPath)
    {
        // Remembers the chain's length so that the finally block can cut it back to this point,
        // even after an exception. Without that, a second sibling using the same part would be
        // taken for a circle.
        var chained = _chain.Count;
        try
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("use", out _))
            {
                e = Expand(e, parentPath, 0);
            }
            return ParseExpanded(e, parentPath);
        }
        finally
        {
            // The parts this object was made of stay on the chain while its children are read.
            _chain.RemoveRange(chained, _chain.Count - chained);
        }
    }

    private ObjectTemplate ParseExpanded(JsonElement e, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{_file}:{ContentLines.OfObject(_json, parentPath)}: under '{parentPath}': an object must be a JSON object");
        }
        // A "name" that is not a string counts as missing and gets the same error.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        // Paths grow from the root: a "label" under "root/panel" becomes "root/panel/label". Only
        // error messages and child paths use them; references go by the bare name.
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        if (name.Length == 0)
        {
            throw new ContentException($"{_file}:{ContentLines.OfObject(_json, parentPath)}: under '{parentPath}': an object needs a \"name\"");
        }
        if (!_names.Add(name))
        {
            _duplicateNames.Add(name);
        }
        // Unknown keys are refused so that a misspelt one fails loudly. "use" and "with" are not
        // on the list because Expand has consumed them by now, so a "with" on an object without
        // "use" ends here as an error.
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name is not ("name" or "tag" or "active" or "exported" or "rect" or "scale" or "components" or "children"))
            {
                throw Error(path, $"unknown key \"{prop.Name}\"");
            }
        }
        var tag = !e.TryGetProperty("tag", out var t) ? ""
            : t.ValueKind == JsonValueKind.String ? t.GetString()! : throw Error(path, "\"tag\" must be a string");
        // Only a literal false starts the object hidden; a missing key leaves it shown. "exported"
        // works the other way round and needs a literal true.
        var active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        var exported = e.TryGetProperty("exported", out var x) && x.ValueKind == JsonValueKind.True;
        var rect = new Rect(0, 0, 0, 0);
        if (e.TryGetProperty("rect", out var r))
        {
            var v = Numbers(r, 4, path, "rect");
            rect = new Rect(v[0], v[1], v[2], v[3]);
        }
        var scale = Vector2.One;
        if (e.TryGetProperty("scale", out var s))
        {
            var v = Numbers(s, 2, path, "scale");
            scale = new Vector2(v[0], v[1]);
        }
        var components = new List<ComponentTemplate>();
        if (e.TryGetProperty("components", out var cs))
        {
            // EnumerateArray throws InvalidOperationException when the value is not an array, and
            // Parse turns that into a ContentException.
            foreach (var c in cs.EnumerateArray())
            {
                components.Add(ParseComponent(c, path));
            }
        }
        var children = new List<ObjectTemplate>();
        if (e.TryGetProperty("children", out var ch))
        {
            foreach (var c in ch.EnumerateArray())
            {
                children.Add(ParseObject(c, path));
            }
        }
        return new ObjectTemplate(name, tag, active, rect, scale, components, children) { Exported = exported, Line = ContentLines.OfObject(_json, name) };
    }

    /// <summary>
    /// An object written as <c>{ "use": "parts/x", … }</c> is the part's root object with this instance's keys
    /// over it: name, tag, active, exported, rect and scale replace the part's; "with" sets component fields
    /// (<c>"Image.sprite": …</c>); "components" and "children" are added after the part's own.
    /// </summary>
    private JsonElement Expand(JsonElement e, string parentPath, int depth)
    {
        var use = e.GetProperty("use");
        var where = parentPath.Length == 0 ? "(root)" : parentPath;
        ContentException Bad(string message) => new($"{_file}:{ContentLines.OfKey(_json, "use")}: under '{where}': {message}");
        // Checked before the path joins the chain or reaches ReadText, so a refused path is never
        // opened.
        if (use.ValueKind != JsonValueKind.String || !Resources.IsSafePath(use.GetString()!))
        {
            throw Bad("\"use\" names a part by its path, like \"parts/bg\"");
        }
        // Depth counts only parts whose root is itself a "use"; a child object starts again at 0.
        // Depths 0 to 8 pass, which allows nine such steps. Real circles are caught by the chain
        // just below, so this stops long chains that do not repeat.
        if (depth > 8)
        {
            throw Bad($"parts include each other without end ({use.GetString()})");
        }
        var partPath = use.GetString()!;
        if (_chain.Contains(partPath))
        {
            // SkipWhile drops the parts before the circle. With a chain of view, a, b and a met
            // again, the message reads "a -> b -> a".
            throw Bad($"parts use each other in a circle: {string.Join(" -> ", _chain.SkipWhile(p => p != partPath))} -> {partPath}");
        }
        if (++_expansions > MaxExpansions)
        {
            throw Bad($"more than {MaxExpansions:N0} parts in one file (parts that use each other many times over)");
        }
        // Added before the part is read and left there on return: ParseObject removes it once the
        // object's children are done, so a child that uses this part is still recognised as a
        // circle.
        _chain.Add(partPath);
        var text = _resources.ReadText(partPath + ".json") ?? throw Bad($"no part '{partPath}' (content/{partPath}.json)");
        JsonElement partRoot;
        try
        {
            using var part = JsonDocument.Parse(text, JsonMembers.Options);
            if (part.RootElement.ValueKind != JsonValueKind.Object || !part.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            {
                throw Bad($"part '{partPath}' needs a \"root\" object");
            }
            // Clone detaches the element from the document, which is disposed at the end of this
            // block while the root is still needed for the merge.
            partRoot = root.Clone();
        }
        catch (JsonException x)
        {
            throw Bad($"part '{partPath}' is not valid JSON: {x.Message}");
        }
        // The merge works on the members' JSON texts: the part's root, then what the use site sets or adds.
        var merged = JsonMembers.Of(partRoot);
        foreach (var prop in e.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "use":
                    break;
                case "name" or "tag" or "active" or "exported" or "rect" or "scale":
                    merged.Set(prop.Name, prop.Value.GetRawText());
                    break;
                case "components" or "children":
                    // Items returns a new list parsed from the member's text, so changes reach the
                    // merged object only through SetItems. A part without this member gives an
                    // empty list, and the using object's items then become the whole array.
                    var list = merged.Items(prop.Name);
                    foreach (var item in prop.Value.EnumerateArray())
                    {
                        list.Add(item.GetRawText());
                    }
                    merged.SetItems(prop.Name, list);
                    break;
                case "with":
                    foreach (var set in prop.Value.EnumerateObject())
                    {
                        // Splits at the first dot: "Image.sprite" gives the type "Image" and the
                        // field "sprite". A key with no dot, or with nothing before it, finds no
                        // component and is refused.
                        var dot = set.Name.IndexOf('.');
                        var components = merged.Items("components");
                        // Takes the first component of that type. Keys are handled in the order
                        // they are written, so "with" also sees components the using object has
                        // added, provided its "components" key comes before "with".
                        var at = dot > 0 ? components.FindIndex(c => ComponentType(c) == set.Name[..dot]) : -1;
                        if (at < 0)
                        {
                            throw Bad($"\"with\": part '{partPath}' has no component for '{set.Name}' (write Type.field)");
                        }
                        using var component = JsonDocument.Parse(components[at], JsonMembers.Options);
                        var fields = JsonMembers.Of(component.RootElement);
                        // Only text is replaced here. Whether the field exists and accepts the
                        // value is checked later by ParseFields, just as for a field written in
                        // the part itself.
                        fields.Set(set.Name[(dot + 1)..], set.Value.GetRawText());
                        components[at] = fields.ToJson();
                        merged.SetItems("components", components);
                    }
                    break;
                default:
                    throw Bad($"unknown key \"{prop.Name}\" beside \"use\"");
            }
        }
        using var mergedDocument = JsonDocument.Parse(merged.ToJson(), JsonMembers.Options);
        var element = mergedDocument.RootElement.Clone();
        // A part whose root is itself a "use" is expanded again with the merged keys. If the file
        // sets the name "x" on part a, and a uses b, then "x" replaces the name from a first and
        // the one from b in the next round.
        return element.TryGetProperty("use", out _) ? Expand(element, parentPath, depth + 1) : element;
    }

    /// <summary>
    /// Returns null for anything without a string "type". Null equals no name in a "with" key, so a
    /// malformed component is passed over here and reported by ParseComponent.
    /// </summary>
    private static string? ComponentType(string componentJson)
    {
        using var doc = JsonDocument.Parse(componentJson, JsonMembers.Options);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
    }

    /// <summary>
    /// Insists on the exact count because the callers index the result directly, up to v[3] for a
    /// rect.
    /// </summary>
    private float[] Numbers(JsonElement e, int count, string where, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw Error(where, $"\"{key}\" must be {count} numbers");
        }
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private ComponentTemplate ParseComponent(JsonElement e, string where)
    {
        if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw Error(where, "a component needs a \"type\"");
        }
        // The name goes through the renames before the lookup, while the error quotes it as the
        // content wrote it.
        var type = _registry.Find(_resources.Renames.Component(typeName.GetString()!))
            ?? throw Error(where, $"unknown component '{typeName.GetString()}'");
        return new ComponentTemplate(type, ParseFields(type, e, where, skip: "type"));
    }

    /// <summary>
    /// Serves components and nested value classes alike. Components skip "type", which names the
    /// class and is not a field; value classes pass null, so there "type" is looked up as an
    /// ordinary member.
    /// </summary>
    private List<FieldValue> ParseFields([DynamicallyAccessedMembers(ContentType.Members)] Type type, JsonElement e, string where, string? skip)
    {
        var fields = new List<FieldValue>();
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name == skip)
            {
                continue;
            }
            // Accepts public instance fields that are not readonly, and failing that a property
            // with a public setter. The lookup is case-sensitive, so "Sprite" does not find a
            // field called "sprite".
            MemberInfo? member = type.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public) is { IsInitOnly: false, IsLiteral: false } f ? f : null;
            member ??= type.GetProperty(prop.Name, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true } p && p.GetSetMethod() != null ? p : null;
            if (member == null)
            {
                throw Error(where, $"{type.Name} has no field '{prop.Name}' that content can set");
            }
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = ParseValue(memberType, prop.Value, where, $"{type.Name}.{prop.Name}");
            // The allowed list applies to a field holding a single string. Values of other kinds
            // pass through here unexamined.
            if (member.GetCustomAttribute<OneOfAttribute>() is { } allowed && value is LiteralValue { Value: string text }
                && !allowed.Values.Contains(text))
            {
                throw Error(where, $"{type.Name}.{prop.Name}: '{text}' is not one of {string.Join(", ", allowed.Values)}");
            }
            fields.Add(new FieldValue(member, value));
        }
        return fields;
    }

    /// <summary>Where a value is read: its place in the file, and what it sets (for messages).</summary>
    private readonly record struct At(string Where, string What);

    // The value kinds read by their exact type; the kinds read by their shape (enums, references, lists, value
    // classes) follow in ParseValue.
    private static readonly Dictionary<Type, Func<TemplateParser, JsonElement, At, BoundValue>> Parsers = new()
    {
        [typeof(string)] = (p, v, at) => v.ValueKind == JsonValueKind.String ? new LiteralValue(v.GetString()) : throw p.Wrong(v, at, "a string"),
        [typeof(int)] = (p, v, at) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? new LiteralValue(i) : throw p.Wrong(v, at, "an integer"),
        [typeof(float)] = (p, v, at) => v.ValueKind == JsonValueKind.Number ? new LiteralValue(v.GetSingle()) : throw p.Wrong(v, at, "a number"),
        [typeof(bool)] = (p, v, at) => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new LiteralValue(v.GetBoolean()) : throw p.Wrong(v, at, "true or false"),
        [typeof(Color)] = (p, v, at) => v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)
            ? new LiteralValue(c)
            : throw p.Wrong(v, at, "a colour \"#rrggbb\" or \"#rrggbbaa\""),
        [typeof(Sprite)] = (p, v, at) => new LiteralValue(p._resources.LoadSprite(p.Text(v, at, "a sprite path"))
            ?? throw p.Error(at.Where, $"{at.What}: no sprite '{v.GetString()}'")),
        [typeof(AudioClip)] = (p, v, at) => new LiteralValue(p._resources.LoadClip(p.Text(v, at, "an audio clip path"))
            ?? throw p.Error(at.Where, $"{at.What}: no audio clip '{v.GetString()}'")),
        [typeof(TapBinding)] = (p, v, at) => new LiteralValue(p.ParseTap(v, at.Where, at.What)),
    };

    private ContentException Wrong(JsonElement v, At at, string expected) =>
        Error(at.Where, $"{at.What} must be {expected}, not {v.ValueKind.ToString().ToLowerInvariant()} {Short(v)}");

    private string Text(JsonElement v, At at, string expected) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(v, at, expected);

    /// <summary>
    /// Picks a reader by the member's type, from the exact to the general: the Parsers table,
    /// enums, references, arrays, then registered value classes. The order matters because the
    /// first match wins. JSON null is refused on all of these paths, so leaving a member out is the
    /// way to leave it unset.
    /// </summary>
    private BoundValue ParseValue(Type type, JsonElement v, string where, string what)
    {
        var at = new At(where, what);
        if (Parsers.TryGetValue(type, out var parser))
        {
            return parser(this, v, at);
        }
        if (type.IsEnum)
        {
            // Case is ignored when matching, and the error lists the names in lower case.
            return v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var ev)
                ? new LiteralValue(ev)
                : throw Wrong(v, at, $"one of {string.Join(", ", Enum.GetNames(type).Select(x => x.ToLowerInvariant()))}");
        }
        if (type == typeof(SceneObject) || type.IsSubclassOf(typeof(Component)))
        {
            var name = RefName(v) ?? throw Wrong(v, at, "a reference \"@name\"");
            // Recorded and not checked yet, since the object may stand further down the file.
            _references.Add((name, where));
            return new ObjectRefValue(name, type == typeof(SceneObject) ? null : type);
        }
        if (type.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw Wrong(v, at, "a list");
            }
            var element = type.GetElementType()!;
            // Each item is read as the element type, with its index added for messages, such as
            // "Type.field[2]". ToList makes the lazy Select run now, so errors surface here and
            // references inside the list are recorded before CheckReferences runs.
            return new ArrayValue(type, v.EnumerateArray().Select((x, i) => ParseValue(element, x, where, $"{what}[{i}]")).ToList());
        }
        if (_registry.FindValue(type) is not { } valueType)
        {
            throw Error(where, $"{what}: content cannot set a field of type {type.Name}");
        }
        // A value class with a matching static Parse is written as a string only; one without it
        // is written as an object whose keys are its fields.
        if (ParseMethod(valueType) is { } parse)
        {
            try
            {
                return new LiteralValue(parse.Invoke(null, [Text(v, at, "a string"), null]));
            }
            catch (TargetInvocationException e) when (e.InnerException is FormatException f)
            {
                throw Error(where, $"{what}: {f.Message}");
            }
        }
        return v.ValueKind == JsonValueKind.Object
            ? new StructValue(valueType, ParseFields(valueType, v, where, skip: null))
            : throw Wrong(v, at, "an object");
    }

    /// <summary>A value class that reads itself from a string (a condition, say: <see cref="IParsable{TSelf}"/>):
    /// its Parse.</summary>
    private static MethodInfo? ParseMethod([DynamicallyAccessedMembers(ContentType.Members)] Type type) =>
        type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(IFormatProvider)]) is { } m && m.ReturnType == type ? m : null;

    private static string Short(JsonElement v)
    {
        var text = v.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    private static string? RefName(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 1 } s && s[0] == '@' ? s[1..] : null;

    private TapBinding ParseTap(JsonElement v, string where, string what)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("handler", out var h) || h.ValueKind != JsonValueKind.String)
        {
            throw Error(where, $"{what} must be {{\"handler\": \"Type.Method\"}}");
        }
        foreach (var prop in v.EnumerateObject())
        {
            if (prop.Name is not ("handler" or "arg" or "target"))
            {
                throw Error(where, $"{what}: unknown key \"{prop.Name}\"");
            }
        }
        var handler = _resources.Renames.Handler(h.GetString()!);
        var dot = handler.IndexOf('.');
        // Covers a missing dot (-1), an empty type name (0) and an empty method name (a dot at the
        // end).
        if (dot <= 0 || dot == handler.Length - 1)
        {
            throw Error(where, $"{what}: handler '{handler}' must be written Type.Method");
        }
        var type = _registry.Find(handler[..dot]) ?? throw Error(where, $"{what}: unknown component '{handler[..dot]}' in handler '{handler}'");
        var methodName = handler[(dot + 1)..];
        // Longer parameter lists are dropped here, which lets the overload choice below read
        // parameter 0 after testing only for zero parameters.
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName && m.GetParameters().Length <= 1).ToList();
        if (methods.Count == 0)
        {
            throw Error(where, $"{what}: {type.Name} has no handler '{methodName}'");
        }
        // Tested apart from the empty list so that the message can tell a method that does not
        // exist from one that exists but is not open to content.
        if (methods.All(m => m.GetCustomAttribute<HandlerAttribute>() == null))
        {
            throw Error(where, $"{what}: {type.Name}.{methodName} is not marked [Handler], so content may not call it");
        }
        methods = methods.Where(m => m.GetCustomAttribute<HandlerAttribute>() != null).ToList();
        var hasArg = v.TryGetProperty("arg", out var arg);
        object? literal = null;
        string? objectName = null;
        Type? argType = null;
        if (hasArg)
        {
            switch (arg.ValueKind)
            {
                case JsonValueKind.String when RefName(arg) is { } refName:
                    objectName = refName;
                    argType = typeof(SceneObject);
                    _references.Add((refName, where));
                    break;
                case JsonValueKind.String:
                    literal = arg.GetString();
                    argType = typeof(string);
                    break;
                // A number that is not a 32-bit integer, such as 1.5, fails this test and falls to
                // the error below.
                case JsonValueKind.Number when arg.TryGetInt32(out var i):
                    literal = i;
                    argType = typeof(int);
                    break;
                default:
                    throw Error(where, $"{what}: the argument must be a string, an integer or \"@object\"");
            }
        }
        // With an argument, the parameter type must match exactly, with no conversion: an integer
        // does not fit a float parameter. Without one, the method must take nothing, except that a
        // binding named onValueChanged may also pick a method with one float parameter.
        var method = methods.FirstOrDefault(m => hasArg
            ? m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == argType
            : m.GetParameters().Length == 0 || (what.EndsWith("onValueChanged", StringComparison.Ordinal) && m.GetParameters()[0].ParameterType == typeof(float)));
        if (method == null)
        {
            var expected = methods[0].GetParameters() is [var p] ? $"one {Describe(p.ParameterType)} argument" : "no argument";
            var given = hasArg ? $"a {Describe(argType!)} argument" : "no argument";
            throw Error(where, $"{what}: {type.Name}.{methodName} takes {expected}, the content gives {given}");
        }
        var target = !v.TryGetProperty("target", out var tg) ? null
            : tg.ValueKind == JsonValueKind.String ? tg.GetString() : throw Error(where, $"{what}: \"target\" must be an object's name");
        return new TapBinding
        {
            ComponentType = type,
            Method = method,
            Argument = literal,
            ArgumentObjectName = objectName,
            TargetName = target,
            Origin = $"{_file}: object '{where}'",
        };
    }

    private static string Describe(Type t) => t == typeof(SceneObject) ? "object" : t == typeof(int) ? "integer" : t == typeof(string) ? "string" : t.Name;

    /// <summary>
    /// Checks existence before uniqueness and stops at the first bad reference, in the order they
    /// were read.
    /// </summary>
    private void CheckReferences()
    {
        foreach (var (name, where) in _references)
        {
            if (!_names.Contains(name))
            {
                throw Error(where, $"refers to '@{name}', which is not an object of this template");
            }
            if (_duplicateNames.Contains(name))
            {
                throw Error(where, $"refers to '@{name}', but several objects of this template have that name");
            }
        }
    }
}

/// <summary>A JSON object as its members' texts, in order: set one, or read and replace an array's items.</summary>
internal sealed class JsonMembers
{
    /// <summary>How content JSON is read: comments and trailing commas allowed.</summary>
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A list and not a dictionary, so that the order in which members were written is kept; the
    /// order of "components" and "with" matters to Expand.
    /// </summary>
    private readonly List<(string Name, string Json)> _members = [];

    public static JsonMembers Of(JsonElement obj)
    {
        var m = new JsonMembers();
        foreach (var p in obj.EnumerateObject())
        {
            m.Set(p.Name, p.Value.GetRawText());
        }
        return m;
    }

    /// <summary>
    /// Replaces in place and otherwise appends: setting a to 3 in {a:1, b:2} gives {a:3, b:2}. Of
    /// builds on this, so when a key is repeated the last value wins.
    /// </summary>
    public void Set(string name, string json)
    {
        var at = _members.FindIndex(x => x.Name == name);
        if (at >= 0)
        {
            _members[at] = (name, json);
        }
        else
        {
            _members.Add((name, json));
        }
    }

    /// <summary>The items of an array member as texts; none when it is missing or not an array.</summary>
    public List<string> Items(string name)
    {
        var at = _members.FindIndex(x => x.Name == name);
        if (at < 0)
        {
            return [];
        }
        // The stored text can still hold comments or trailing commas from the source file, so it
        // has to be read with the same options as the file.
        using var doc = JsonDocument.Parse(_members[at].Json, Options);
        return doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.EnumerateArray().Select(i => i.GetRawText()).ToList() : [];
    }

    public void SetItems(string name, List<string> items) => Set(name, "[" + string.Join(",", items) + "]");

    /// <summary>
    /// Values go in verbatim as raw JSON, so what is passed to Set must already be valid JSON. Only
    /// names are quoted here.
    /// </summary>
    public string ToJson() => "{" + string.Join(",", _members.Select(m => Quote(m.Name) + ":" + m.Json)) + "}";

    // A name read from JSON written back as a JSON string.
    private static string Quote(string s)
    {
        var b = new System.Text.StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s)
        {
            _ = c switch
            {
                '"' => b.Append("\\\""),
                '\\' => b.Append("\\\\"),
                < ' ' => b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)),
                _ => b.Append(c),
            };
        }
        return b.Append('"').ToString();
    }
}
