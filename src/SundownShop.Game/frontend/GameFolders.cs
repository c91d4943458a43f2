using Sundown.Engine;

namespace SundownShop;

/// <summary>{saveFolder} and {logFolder} in a text: the folders this run keeps the save and the log in, as the
/// player would look for them (the home folder as "~", Windows' profile folders by their variables). Without a
/// file (a game kept in memory) they are "the game's data folder".</summary>
public static class GameFolders
{
    public const string Save = "{saveFolder}";
    public const string Log = "{logFolder}";

    public static string Expand(World world, string text, bool japanese)
    {
        if (!text.Contains("Folder}", StringComparison.Ordinal))
        {
            return text;
        }
        var unknown = japanese ? "ゲームのデータフォルダー" : "the game's data folder";
        return text.Replace(Save, Named(world.Prefs.FilePath) ?? unknown, StringComparison.Ordinal)
            .Replace(Log, Named(world.Log.FilePath) ?? unknown, StringComparison.Ordinal);
    }

    private static readonly string[] ProfileVariables = ["LOCALAPPDATA", "APPDATA"];

    private static string? Named(string? file)
    {
        if (Path.GetDirectoryName(file) is not { Length: > 0 } dir)
        {
            return null;
        }
        var shorter = OperatingSystem.IsWindows()
            ? ProfileVariables.Select(v => (Value: Environment.GetEnvironmentVariable(v), Name: $"%{v}%"))
            : [(Value: Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Name: "~")];
        foreach (var (value, name) in shorter)
        {
            if (!string.IsNullOrEmpty(value) && dir.StartsWith(value.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return name + dir[value.TrimEnd(Path.DirectorySeparatorChar).Length..];
            }
        }
        return dir;
    }
}
