using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Room views show what has happened in their close-ups, on every visit and after a continue.</summary>
public sealed class RoomStateTests
{
    public static TheoryData<string, string, string, string> States => new()
    {
        // view, state, shown, not shown
        { "room6", "", "remote", "glass whiskey" },
        { "room6", "10=got", "", "remote glass whiskey" },
        { "room6", "10=used 8=used", "glass", "remote whiskey" },
        { "room6", "10=used 8=used 9=used", "glass whiskey", "remote" },
        { "toilet1", "3=used", "", "hole" },
        { "room3", "", "", "leverFitted" },
        { "room3", "7=used", "leverFitted", "" },
        { "toilet1", "3=used 5=used", "hole", "" },
    };

    private static bool Shown(TestGame game, string name) =>
        game.World.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemovalPending);

    [Theory]
    [MemberData(nameof(States))]
    public void The_room_shows_what_its_close_ups_hold_also_after_a_continue(string view, string state, string shown, string hidden)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-rooms-").FullName;
        try
        {
            using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
            {
                foreach (var part in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var (n, status) = (part.Split('=')[0], part.Split('=')[1]);
                    game.State.Status[int.Parse(n)] = ItemStatusText.Parse(status);
                }
                game.Move.OnMove(view);
                game.Frames(1);
                Check(game);
            }
            using var next = new TestGame(dataDir: dir) { KeepFiles = true }.Load("Title");
            next.Press("OnLoadBtn");
            next.Frames(2);
            Assert.Equal(view, next.View);
            Check(next);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        void Check(TestGame game)
        {
            Assert.All(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => Assert.True(Shown(game, n), $"{n} should show"));
            Assert.All(hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => Assert.False(Shown(game, n), $"{n} should not show"));
        }
    }
}
