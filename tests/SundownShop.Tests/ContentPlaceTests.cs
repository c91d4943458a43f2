namespace SundownShop.Tests;

public sealed class ContentPlaceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-place").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // Folders made under a temporary root (a trailing "/" marks one), the program's folder, and the content it reads.
    [Theory]
    // Linux, Windows, a build folder: the content beside the program.
    [InlineData("game/content/", "game", "game/content")]
    // A macOS app: the program in Contents/MacOS, its content in Contents/Resources.
    [InlineData("Shop.app/Contents/MacOS/|Shop.app/Contents/Resources/content/", "Shop.app/Contents/MacOS", "Shop.app/Contents/Resources/content")]
    [InlineData("Shop.app/Contents/MacOS/|Shop.app/Contents/Resources/content/", "Shop.app/Contents/MacOS/", "Shop.app/Contents/Resources/content")]
    // Content beside the program wins, even in a bundle (a developer's copy).
    [InlineData("Shop.app/Contents/MacOS/content/|Shop.app/Contents/Resources/content/", "Shop.app/Contents/MacOS", "Shop.app/Contents/MacOS/content")]
    // Only a folder named MacOS inside one named Contents is a bundle's; else the missing folder beside is named,
    // so the start's message says where it looked.
    [InlineData("x/MacOS/|x/Resources/content/", "x/MacOS", "x/MacOS/content")]
    [InlineData("Shop.app/Contents/MacOS/", "Shop.app/Contents/MacOS", "Shop.app/Contents/MacOS/content")]
    public void The_game_reads_the_content_beside_it_or_in_its_app_bundles_Resources(string folders, string program, string expected)
    {
        foreach (var folder in folders.Split('|'))
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
        }
        var programFolder = Path.Combine(_root, program);
        Assert.Equal(Path.GetFullPath(Path.Combine(_root, expected)), Path.GetFullPath(GameBoot.ContentBeside(programFolder)));
    }
}
