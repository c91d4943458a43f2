/*
 * Runs the content check over a throwaway copy of the game's content and reads the problems it
 * reports. Each test first changes the copy, or leaves it as it is, and only then calls Problems,
 * which reads the files afresh, so an edit made after that call goes unseen. Messages are matched
 * by the file they start with and by the part and the need they name.
 */
using System.Text.Json.Nodes;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>A part that works through others (the bar, the loader, the audio) is refused by the content check
/// where the scene that shows it lacks them, instead of doing nothing when tapped.</summary>
public sealed class NeedsTests : IDisposable
{
    /// <summary>
    /// A copy for each test, since xUnit makes a new instance of the class per test: an edit to a
    /// scene here does not reach the next test.
    /// </summary>
    private readonly ContentCopy _copy = new("sundown-needs-");

    public void Dispose() => _copy.Dispose();

    private List<string> Problems()
    {
        // Built at the time of the call, so that it reads the files as the test has just left
        // them. Templates that do not load are dropped by OfType before the check.
        var resources = new Resources(_copy.Root, GameBoot.Registry);
        var templates = resources.AllTemplatePaths().Select(resources.LoadTemplate).OfType<Template>().ToList();
        return Declared.Problems(resources, templates);
    }

    [Fact]
    public void The_game_content_gives_every_part_what_it_needs()
    {
        Assert.Empty(Problems());
    }

    [Fact]
    public void A_game_scene_without_audio_is_refused_for_the_loader_and_for_each_view_control_that_plays_a_sound()
    {
        var path = Path.Combine(_copy.Root, "scenes/GameScene.json");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        var audio = scene["root"]!["children"]!.AsArray().Single(c => c?["name"]?.GetValue<string>() == "AudioManager")!;
        // The object stays under its name and only its components go, so what is missed is the
        // component and not the object.
        audio["components"] = new JsonArray();
        File.WriteAllText(path, scene.ToJsonString());

        var problems = Problems();

        Assert.Contains(problems, p => p.StartsWith("content/scenes/GameScene.json:", StringComparison.Ordinal)
            && p.EndsWith("ViewLoader needs AudioManager in the same scene", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("content/gameScenes/room1.json:", StringComparison.Ordinal)
            && p.Contains("object 'pantry': MoveMethod needs AudioManager in content/scenes/GameScene.json, which shows it", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("content/gameScenes/register.json:", StringComparison.Ordinal)
            && p.Contains("Keypad needs AudioManager", StringComparison.Ordinal));
        // The bar and the loader are still in the scene, so the missing audio must not be reported
        // as a lack of those.
        Assert.DoesNotContain(problems, p => p.Contains("needs InventoryBar", StringComparison.Ordinal) || p.Contains("needs ViewLoader", StringComparison.Ordinal));
    }

    [Fact]
    public void A_control_put_straight_into_a_scene_needs_the_bar_the_loader_and_the_audio_there()
    {
        // The object 'dust' stands on the second line of this text, which is the 2 in the expected
        // messages; moving it to another line changes them.
        File.WriteAllText(Path.Combine(_copy.Root, "scenes/Attic.json"), """
            { "root": { "name": "Attic", "children": [
              { "name": "dust", "components": [ { "type": "Look", "id": "LookAtDust" } ] } ] } }
            """);

        var problems = Problems().Where(p => p.StartsWith("content/scenes/Attic.json", StringComparison.Ordinal)).ToList();

        // The whole list is compared, so the order counts as well: bar, loader, audio, and no
        // fourth problem for this scene.
        Assert.Equal(
        [
            "content/scenes/Attic.json:2: object 'dust': Look needs InventoryBar in the same scene",
            "content/scenes/Attic.json:2: object 'dust': Look needs ViewLoader in the same scene",
            "content/scenes/Attic.json:2: object 'dust': Look needs AudioManager in the same scene",
        ], problems);
    }
}
