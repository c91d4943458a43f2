using SundownShop;

// Renders every view, detail view and scene of the game as the player sees it, one PNG each, so art can be
// checked in the real renderer:
//   dotnet run --project tools/Gallery -- OUT_DIR [ja|en]
// --refresh rewrites the small reference pictures that the picture test compares against, on purpose:
//   dotnet run --project tools/Gallery -- --refresh
if (args is ["--refresh", ..])
{
    var root = args.Length > 1 ? args[1] : FindRepository();
    var refDir = Path.Combine(root, "tests", "SundownShop.Tests", "gallery");
    foreach (var old in Directory.Exists(refDir) ? Directory.GetFiles(refDir, "*.png") : [])
    {
        File.Delete(old);
    }
    var names = GalleryShots.Write(refDir, "en", GalleryReference.Width, GalleryReference.Height, Path.Combine(root, "content"));
    Console.WriteLine($"wrote {names.Count} reference pictures to {refDir}");
    return 0;
}
var outDir = args.Length > 0 ? args[0] : "gallery";
var language = args.Length > 1 ? args[1] : "en";
var shots = GalleryShots.Write(outDir, language);
Console.WriteLine($"wrote {shots.Count} pictures to {Path.GetFullPath(outDir)}");
return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "SundownShop.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new InvalidOperationException("run this inside the repository, or pass its folder after --refresh");
}
