/*
 * Follows a banner from a scene entry, through the advert layer, to the pixels on screen, and
 * checks the format of the two identifiers it needs. One test puts a recording layer in place of
 * the game's own and compares the calls it gets, in order. The others let the house banner appear
 * as objects in the world, find them by name and look at their place, text or picture. Each test
 * builds and disposes its own TestGame, so nothing carries over from one to the next.
 */
using SkiaSharp;
using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>The banner advert: what the game asks of the advert layer, and the desktop's house banner.</summary>
public class BannerAdsTests
{
    /// <summary>An advert layer that only writes down what it is asked, in order.</summary>
    private sealed class RecordingLayer : IAdvertLayer
    {
        /// <summary>
        /// One list takes the calls of the layer and of the banners it makes, so the order between
        /// the two kinds can be compared.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void Initialize(string appId) => Calls.Add("init " + appId);

        public IAdvertBanner CreateBanner(string unitId, BannerSize size, BannerPosition position)
        {
            // Size and position go in as their text, which is why an expected entry ends in
            // "Standard Bottom".
            Calls.Add($"banner {unitId} {size} {position}");
            return new Banner(this);
        }

        public AdvertRequest NewRequest()
        {
            Calls.Add("request");
            return new AdvertRequest();
        }

        private sealed class Banner(RecordingLayer layer) : IAdvertBanner
        {
            /// <summary>
            /// Writes to the layer's list and keeps none of its own, so a load made before its
            /// request would show as a wrong order.
            /// </summary>
            public void Load(AdvertRequest request) => layer.Calls.Add("load");
        }
    }

    /// <summary>
    /// Searches the world anew on each call and leaves out objects already marked destroyed. The
    /// list is a snapshot, so a caller can destroy banners while looping over it.
    /// </summary>
    private static List<SceneObject> HouseBanners(TestGame game) =>
        game.World.AllObjects().Where(o => o.Name == "HouseBanner" && !o.IsDestroyed).ToList();

    [Fact]
    public void Each_scene_entry_asks_for_one_banner_with_the_settings_identifiers_in_order()
    {
        using var game = new TestGame();
        var layer = new RecordingLayer();
        // The layer has to be in place before the first Load, because entering that scene already
        // makes the four calls.
        game.Game.Adverts = layer;
        var settings = game.Settings;
        string[] once = [$"init {settings.advertAppId}", $"banner {settings.advertBannerId} Standard Bottom", "request", "load"];

        game.Load("Title");
        // Thirty frames give a request wrongly repeated per frame the time to show up as extra
        // entries.
        game.Frames(30);
        Assert.Equal(once, layer.Calls);
        game.Tap("NewGame");
        game.Frames(10);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        Assert.Equal(once, layer.Calls); // the letter holds no banner
        game.Press("Startbutton");
        game.Frames(30);
        Assert.Equal(once.Concat(once), layer.Calls);
        game.Load("GameScene");
        // No frame is asked for after this Load, so the third set of four calls, twelve in all,
        // must be there when it returns.
        Assert.Equal(once.Concat(once).Concat(once), layer.Calls);
    }

    [Fact]
    public void The_house_banner_lies_on_top_of_the_strip_and_a_new_request_replaces_it()
    {
        using var game = new TestGame().Load("Title");
        var first = Assert.Single(HouseBanners(game));
        // The strip is 100 high and starts at 1180, so it ends at 1280, the bottom of the 720 by
        // 1280 picture.
        Assert.Equal(new Rect(0, 1180, 720, 100), first.CanvasRect);
        Assert.Same(first, game.World.Roots[^1]); // drawn after everything in the scene

        game.Tap("NewGame");
        game.Frames(1);
        Assert.Same(first, Assert.Single(HouseBanners(game))); // it outlives a scene switch like a real banner
        game.Press("Startbutton");
        game.Frames(1);
        game.Load("GameScene");
        game.Frames(1);
        // Assert.Single fails on two banners as well as on none, so the old one must be gone and
        // not merely covered.
        var shown = Assert.Single(HouseBanners(game));
        Assert.NotSame(first, shown);
        Assert.Same(shown, game.World.Roots[^1]);
        Assert.Equal(new Rect(0, 1180, 720, 100), shown.CanvasRect);
        // It shows a picture and no control: a tap on it opens nothing and changes nothing.
        Assert.Empty(shown.SelfAndDescendants().SelectMany(o => o.Components).OfType<Button>());
        // The middle of the strip: 720 / 2 = 360 across and 1180 + 100 / 2 = 1230 down. The tap is
        // only queued here; the frame after it lets the game handle it.
        game.World.Input.EnqueueTap(new System.Numerics.Vector2(360, 1230));
        game.Frames(1);
        Assert.Empty(game.Platform.OpenedUrls);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// One good pair, then three with a single fault each: a tilde where the banner identifier
    /// needs a slash, a publisher number one digit short, and an empty app identifier.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-0000000000000000~0000000001", "ca-app-pub-0000000000000000/0000000002", true)]
    [InlineData("ca-app-pub-0000000000000000~0000000001", "ca-app-pub-0000000000000000~0000000002", false)]
    [InlineData("ca-app-pub-000000000000000~0000000001", "ca-app-pub-0000000000000000/0000000002", false)]
    [InlineData("", "ca-app-pub-0000000000000000/0000000002", false)]
    public void A_malformed_identifier_shows_no_banner_and_the_game_goes_on(string appId, string unitId, bool shown)
    {
        using var game = new TestGame().Load("GameScene");
        // The game's own banner goes first, or the count below would be 1 even where the layer
        // under test shows nothing.
        foreach (var b in HouseBanners(game))
        {
            game.World.Destroy(b);
        }
        game.Frames(1);
        // A layer made directly on the game's world takes the identifiers of the case instead of
        // those in the settings.
        var layer = new HouseBannerLayer(game.World);
        layer.Initialize(appId);
        // The full chain of calls runs for malformed identifiers too, so a refusal must come
        // without an exception and still return a banner and a request.
        layer.CreateBanner(unitId, BannerSize.Standard, BannerPosition.Bottom).Load(layer.NewRequest());
        game.Frames(1);
        Assert.Equal(shown, layer.Shown != null);
        Assert.Equal(shown ? 1 : 0, HouseBanners(game).Count);
        // Moving on to room2 shows that play goes on after a refused banner.
        game.Tap("right");
        Assert.Equal("room2", game.View);
    }

    /// <summary>
    /// The first two rows are each valid for one use only. The trailing newline and the digits of
    /// another script are there because in .NET a pattern's $ also matches before a final newline
    /// and \d also matches such digits.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-1234567890123456~1234567890", true, false)]
    [InlineData("ca-app-pub-1234567890123456/1234567890", false, true)]
    [InlineData("ca-app-pub-123456789012345~1234567890", false, false)]   // 15-digit publisher
    [InlineData("ca-app-pub-1234567890123456~123456789", false, false)]   // 9 digits after the tilde
    [InlineData("ca-app-pub-1234567890123456~12345678901", false, false)] // 11 digits
    [InlineData("ca-app-pub-12345678901234567/1234567890", false, false)] // 17-digit publisher
    [InlineData("ca-app-pub-1234567890123456-1234567890", false, false)]
    [InlineData("pub-1234567890123456~1234567890", false, false)]
    [InlineData("CA-APP-PUB-1234567890123456~1234567890", false, false)]
    [InlineData(" ca-app-pub-1234567890123456~1234567890", false, false)]
    [InlineData("ca-app-pub-1234567890123456~1234567890\n", false, false)]
    [InlineData("ca-app-pub-١٢٣٤٥٦٧٨٩٠١٢٣٤٥٦~1234567890", false, false)] // digits of another script
    [InlineData("", false, false)]
    public void Identifiers_have_the_prefix_16_digits_and_a_tilde_or_slash_with_10_digits(string id, bool app, bool banner)
    {
        Assert.Equal(app, AdvertIds.IsAppId(id));
        Assert.Equal(banner, AdvertIds.IsBannerId(id));
    }

    [Theory]
    [InlineData("ca-app-pub-0000000000000000~0000000001", "ca-app-pub-0000000000000000/0000000002", new string[0])]
    [InlineData("ca-app-pub-0000000000000000/0000000001", "ca-app-pub-0000000000000000/0000000002", new[] { "advertAppId" })]
    [InlineData("ca-app-pub-0000000000000000~0000000001", "", new[] { "advertBannerId" })]
    [InlineData("x", "y", new[] { "advertAppId", "advertBannerId" })]
    public void Checking_the_settings_logs_one_error_naming_each_malformed_identifier(string appId, string unitId, string[] named)
    {
        var log = new Log { ToStandardError = false };
        // The settings are built in memory from just these two keys, so no content file has a part
        // in the result.
        var ok = AdvertIds.Check(new GameSettings(new Dictionary<string, string> { ["advertAppId"] = appId, ["advertBannerId"] = unitId }), log);
        var errors = log.All.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(named.Length == 0, ok);
        Assert.Equal(named.Length, errors.Count);
        // Errors are matched by position: for "x" and "y" the first must name advertAppId and the
        // second advertBannerId.
        for (var i = 0; i < named.Length; i++)
        {
            Assert.Contains(named[i], errors[i]);
            Assert.Contains("settings.json", errors[i]);
        }
    }

    [Fact]
    public void A_views_tip_is_its_own_whatever_came_before_it_and_the_front_screens_show_the_shops_line()
    {
        // Finds the text object anew on each call, since a new request replaces the banner and a
        // kept reference could be to the old one.
        string Line(TestGame g) => g.World.Find("houseBannerText")!.GetComponent<Text>()!.text;
        using var game = new TestGame();
        game.Load("Title");
        game.Frames(2);
        var line = game.World.Find("houseBannerText")!.GetComponent<HouseLine>()!;
        // Entry 0 is the line of the front screens; the entries from 1 on are the tips for the
        // views.
        Assert.Equal(line.en[0], Line(game));

        game.NewGame();
        var views = game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal))
            .Select(p => p["gameScenes/".Length..]).ToList();
        // Each view met in order, then each again in the opposite order: the same tip both times.
        var first = new Dictionary<string, string>();
        // Views a, b, c are visited as a, b, c, c, b, a, so most get a different predecessor the
        // second time. Reverse is called through Enumerable because the list's own Reverse works
        // in place and returns nothing to join.
        foreach (var view in views.Concat(Enumerable.Reverse(views)))
        {
            game.Move.GoTo(view);
            game.Frames(1);
            var tip = Line(game);
            // TryAdd succeeds on the first visit and stores the tip; on the second it fails and
            // the stored tip is compared. The message can read first[view] even on a first visit,
            // as TryAdd has run by then.
            Assert.True(first.TryAdd(view, tip) || first[view] == tip, $"{view} ({game.View}): \"{tip}\", before \"{first[view]}\"");
        }
        // The raw tips go through the same word replacement as the shown line, or a tip with
        // device words in it would not be found.
        var tips = line.en[1..].Select(t => DeviceWords.Expand(game.World, t, japanese: false)).ToList();
        Assert.All(first.Values, tip => Assert.Contains(tip, tips));
        // The tips do change from view to view: every one of them is shown somewhere.
        Assert.Equal(line.en.Length - 1, first.Values.Distinct().Count());
    }

    [Fact]
    public void The_shipped_identifiers_are_well_formed_and_the_boot_reports_nothing()
    {
        using var game = new TestGame();
        var settings = game.Settings;
        // The identifier is passed as the failure message, so a failing run shows the value that
        // was refused.
        Assert.True(AdvertIds.IsAppId(settings.advertAppId), settings.advertAppId);
        Assert.True(AdvertIds.IsBannerId(settings.advertBannerId), settings.advertBannerId);
        Assert.Empty(game.ErrorLines());
    }

    [Theory]
    [InlineData("Title")]
    [InlineData("GameScene")]
    public void On_screen_the_strip_shows_the_house_banner_and_nothing_of_it_elsewhere(string scene)
    {
        using var game = new TestGame().Load(scene);
        game.Seconds(2);
        using var renderer = game.Renderer();
        // Only lower bounds, so any pale colour up to pure white counts as paper, while one dark
        // channel is enough to fail.
        static bool Paper(SKColor c) => c.Red > 215 && c.Green > 205 && c.Blue > 175;
        // Drawn at 720 by 1280, the picture has one pixel for each canvas unit, so the points
        // below can be read against the strip that starts at y 1180.
        var bitmap = renderer.Render(game.World, 720, 1280);
        // The paper plate of the banner, left of its words, and the night sky above the little shop.
        Assert.True(Paper(bitmap.GetPixel(222, 1232)), $"no house banner plate: {bitmap.GetPixel(222, 1232)}");
        // A second point in the same strip must not be pale, so a strip that is blank paper all
        // over fails too.
        Assert.False(Paper(bitmap.GetPixel(20, 1200)), $"{bitmap.GetPixel(20, 1200)}");

        // Without the banner the same point shows what the scene has there.
        game.World.Destroy(Assert.Single(HouseBanners(game)));
        game.Frames(1);
        bitmap = renderer.Render(game.World, 720, 1280);
        Assert.False(Paper(bitmap.GetPixel(222, 1232)), $"{bitmap.GetPixel(222, 1232)}");
    }
}
