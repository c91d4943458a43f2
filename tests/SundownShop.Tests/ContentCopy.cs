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

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
