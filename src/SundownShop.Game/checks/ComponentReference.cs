/*
 * Builds a Markdown reference by reflecting over the component types in GameBoot.Registry.
 * Markdown writes a fixed introduction, then a section for each assembly group with an entry for
 * each type, and closes with the fields of Rule. Its local function Fields appends to the same
 * StringBuilder, so it must be called right after the heading it belongs to, and Describe puts
 * member types into words.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Every component content can name, with the fields it can set and the handlers it can bind, made from
/// the code itself so the list cannot go stale (docs/COMPONENTS.md is this text; a test compares them).</summary>
public static class ComponentReference
{
    public static string Markdown()
    {
        var sb = new StringBuilder();
        sb.Append("# Components content can name\n\n");
        sb.Append("Made from the code by `dotnet run --project src/SundownShop -- --component-reference > docs/COMPONENTS.md`;\n");
        sb.Append("a test fails when it is out of date. Fields are what a template may set; handlers are the methods marked\n");
        sb.Append("`[Handler]` that a `Button`, `Slider` or `Animator` event may call (with the argument type they take).\n");
        sb.Append("The controls declared in content (`Hotspot`, `MoveMethod`, `PickUp`, `Use`, the keys of locks) take a\n");
        sb.Append("`Rule`'s fields; docs/CONTENT.md says how.\n");
        // Types from the assembly that declares Component go under "Engine" and the rest under
        // "Game"; sorting by key puts Engine first.
        foreach (var group in GameBoot.Registry.Types.GroupBy(t => t.Type.Assembly == typeof(Component).Assembly ? "Engine" : "Game").OrderBy(g => g.Key))
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n## {group.Key}\n");
            foreach (var entry in group.OrderBy(t => t.Type.Name, StringComparer.Ordinal))
            {
                var type = entry.Type;
                sb.Append(CultureInfo.InvariantCulture, $"\n### {type.Name}\n\n");
                Fields(type);
                // Reflection promises no order for methods, so they are sorted by metadata token
                // below.
                var handlers = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .Where(m => m.GetCustomAttribute<HandlerAttribute>() != null)
                    .OrderBy(m => m.MetadataToken)
                    .Select(m =>
                    {
                        // The pattern matches exactly one parameter: a handler taking an int gets
                        // "(integer)" after its name, while one with none or several is listed by
                        // name alone.
                        var arg = m.GetParameters() is [var p] ? $"({Describe(p.ParameterType)})" : "";
                        return $"`{m.Name}`{arg}";
                    })
                    .ToList();
                if (handlers.Count > 0)
                {
                    sb.Append(CultureInfo.InvariantCulture, $"- handlers: {string.Join(", ", handlers)}\n");
                }
            }
        }
        sb.Append("\n## Records content writes inside a field\n\n### Rule\n\n");
        Fields(typeof(Rule));
        return sb.ToString();

        void Fields([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ContentType.Members)] Type type)
        {
            // Readonly fields and properties without a public setter are left out; inherited
            // public members are included.
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly)
                .Select(f => $"`{f.Name}` ({Describe(f.FieldType)})")
                .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.GetSetMethod() != null)
                    .Select(p => $"`{p.Name}` ({Describe(p.PropertyType)})"))
                .ToList();
            sb.Append(fields.Count > 0 ? $"- fields: {string.Join(", ", fields)}\n" : "- fields: none\n");
        }
    }

    /// <summary>
    /// Arrays recurse into their element type, so string[] becomes "list of text". Types no arm
    /// names, such as the enum TextAlign, fall through to their own name.
    /// </summary>
    private static string Describe(Type t) => t switch
    {
        _ when t == typeof(string) => "text",
        _ when t == typeof(int) => "integer",
        _ when t == typeof(float) => "number",
        _ when t == typeof(bool) => "true/false",
        _ when t == typeof(SceneObject) => "@object",
        _ when t.IsSubclassOf(typeof(Component)) => $"@object with {t.Name}",
        _ when t.IsArray => $"list of {Describe(t.GetElementType()!)}",
        _ when t == typeof(Condition) => "condition",
        _ => t.Name,
    };
}
