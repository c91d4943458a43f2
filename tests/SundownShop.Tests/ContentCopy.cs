using System.Text.Json.Nodes;

namespace SundownShop.Tests;

/// <summary>A copy of the game's content in a temporary folder, for tests that change content on purpose.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        foreach (var file in Directory.EnumerateFiles(GameBoot.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(GameBoot.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string Root { get; }

    /// <summary>Writes a file of the copy, making its folder.</summary>
    public void Write(string path, string text)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Changes a JSON file of the copy in place.</summary>
    public void Edit(string path, Action<JsonNode> change)
    {
        var file = Path.Combine(Root, path);
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        change(json);
        File.WriteAllText(file, json.ToJsonString());
    }

    /// <summary>A plain picture of the given size, enough for the checks and the screens.</summary>
    public static string Svg(int w, int h, string fill) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><rect x="4" y="4" width="{w - 8}" height="{h - 8}" fill="{fill}"/></svg>""";

    public static JsonObject Words(string en, string ja) => new() { ["en"] = en, ["ja"] = ja };

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
