using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Sundown.Engine;

/// <summary>
/// The one layout of the content's JSON files, so that a diff shows what changed and nothing else: two-space
/// indents; an object or list on one line when it fits in <see cref="Width"/> columns and holds no children;
/// keys in the order written; texts unescaped (Japanese stays readable).
/// </summary>
public static class ContentFormat
{
    public const int Width = 110;

    // Written by generated code, not by reflection: nothing of it is cut from the packaged build.
    private static readonly JsonTypeInfo<string> StringInfo =
        new ContentStringJson(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).String;

    public static string Canonical(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var sb = new StringBuilder();
        Write(sb, doc.RootElement, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonElement e, int indent, int used)
    {
        var flat = Flat(e);
        var breaks = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("children", out _) || indent == 0 && e.ValueKind == JsonValueKind.Object;
        if (!breaks && used + flat.Length <= Width || e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array) || IsEmpty(e))
        {
            sb.Append(flat);
            return;
        }
        var pad = new string(' ', indent + 2);
        if (e.ValueKind == JsonValueKind.Object)
        {
            sb.Append("{\n");
            var first = true;
            foreach (var p in e.EnumerateObject())
            {
                sb.Append(first ? "" : ",\n").Append(pad);
                var key = JsonSerializer.Serialize(p.Name, StringInfo) + ": ";
                sb.Append(key);
                Write(sb, p.Value, indent + 2, indent + 2 + key.Length);
                first = false;
            }
            sb.Append('\n').Append(' ', indent).Append('}');
        }
        else
        {
            sb.Append("[\n");
            var first = true;
            foreach (var item in e.EnumerateArray())
            {
                sb.Append(first ? "" : ",\n").Append(pad);
                Write(sb, item, indent + 2, indent + 2);
                first = false;
            }
            sb.Append('\n').Append(' ', indent).Append(']');
        }
    }

    private static bool IsEmpty(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? !e.EnumerateObject().Any() : !e.EnumerateArray().Any();

    private static string Flat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object when IsEmpty(e) => "{}",
        JsonValueKind.Object => "{ " + string.Join(", ", e.EnumerateObject().Select(p => JsonSerializer.Serialize(p.Name, StringInfo) + ": " + Flat(p.Value))) + " }",
        JsonValueKind.Array => "[" + string.Join(", ", e.EnumerateArray().Select(Flat)) + "]",
        JsonValueKind.String => JsonSerializer.Serialize(e.GetString()!, StringInfo),
        _ => e.GetRawText(),
    };
}

[JsonSerializable(typeof(string))]
internal sealed partial class ContentStringJson : JsonSerializerContext;
