/*
 * Checks what the game remembers and what it plays: the saved store, the sound switches, the audio
 * component that lives across scenes, and the developer's wipe shortcut. A test builds a
 * `TestGame`, brings it to a scene with `NewGame` or `Load`, and acts on its state, audio or
 * input. Key presses take effect only when `Frames` runs the game on, so the checks come after it.
 * Results are read from the saved file, the preferences, the log or the audio sources.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

public class StateAndAudioTests
{
    [Fact]
    public void A_save_writes_every_key_with_flags_as_integers_and_flushes()
    {
        using var game = new TestGame().NewGame();
        game.State.Status[3] = ItemStatus.Got;
        game.State.Slots[0] = 3;
        game.State.SetFlag("open_pantry");
        game.Game.Save();

        using var file = game.SavedFile();
        var keys = file.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        // Items, slots and flags come from the game's own counts and names, so new ones are
        // expected without a change here; a new setting must be added by hand. The sets ignore
        // order, but a missing key and an extra one both fail.
        var expected = Enumerable.Range(0, GameState.ItemCount).Select(n => "status" + n)
            .Concat(Enumerable.Range(0, GameLayout.SlotCount).Select(n => "positions" + n))
            .Concat(["presentScene", "se", "bgm"]).Concat(game.State.FlagNames).Concat(["playSeconds", "hintsUsed"])
            .Concat(["speed", "messageTime", "textSize", "revealToggle"]).ToHashSet();
        Assert.Equal(expected, keys);
        Assert.Equal("got", file.RootElement.GetProperty("status3").GetString());
        Assert.Equal(3, file.RootElement.GetProperty("positions0").GetInt32());
        Assert.Equal(1, file.RootElement.GetProperty("open_pantry").GetInt32());
        // A flag that was never set is written as 0, not left out.
        Assert.Equal(0, file.RootElement.GetProperty("cat_key").GetInt32());
        Assert.Equal("room1", file.RootElement.GetProperty("presentScene").GetString());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(7, true)]
    public void A_stored_sound_switch_turns_sound_off_only_when_it_is_0(int? stored, bool on)
    {
        // The switches are read from the store when the game starts, as they were left by the run before.
        var dir = Directory.CreateTempSubdirectory("sundown-switch-").FullName;
        // With null no file is written, which covers a first run: sound is on. The file must be in
        // place before `TestGame` is built, because the switches are read at the start.
        if (stored is { } v)
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""{ "se": {{v}}, "bgm": {{v}} }""");
        }
        using var game = new TestGame(dataDir: dir);
        game.Load("Title");
        var audio = game.Game.Audio!;
        Assert.Equal((on, on), (audio.se, audio.bgm));
        game.Load("Opening");
        // Opening starts its music by itself, so this shows that the stored switch governs
        // playback and not just the field.
        Assert.Equal(on, audio.Source_BGM!.isPlaying);
    }

    [Fact]
    public void The_game_state_and_the_first_audio_component_outlive_scene_switches_and_a_second_one_removes_itself()
    {
        using var game = new TestGame().Load("Title");
        var state = game.State;
        var audio = game.Game.Audio!;
        state.SetFlag("tv_ok");
        audio.bgm = false;

        game.Load("Opening");
        game.Frames(1);

        Assert.Same(state, game.State);
        Assert.Same(audio, game.Game.Audio);
        Assert.True(state.Flag("tv_ok"));
        Assert.False(audio.bgm);
        // The frame run after the load gives the second component its chance to go before the
        // count. `bgm` still being false shows that the survivor is the first one, with its
        // settings kept.
        Assert.Single(game.World.AllObjects(), o => o.GetComponent<AudioManager>() != null);
        Assert.Equal(10, game.World.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(true, "LeftShift+C", true)]
    [InlineData(true, "C", false)]
    [InlineData(true, "RightShift+C", false)]
    [InlineData(false, "LeftShift+C", false)]
    public void The_wipe_shortcut_deletes_the_store_only_in_developer_mode(bool developer, string keys, bool wiped)
    {
        using var game = new TestGame(developer: developer).NewGame();
        // `Enum.Parse` needs the exact names of `Key` members, so a misspelt row throws instead of
        // pressing nothing.
        game.World.Input.PressTogether(keys.Split('+').Select(Enum.Parse<Key>));
        game.Frames(1);

        // `NewGame` has already stored this key, so its absence can only mean the wipe.
        Assert.Equal(!wiped, game.Prefs.HasKey("presentScene"));
        Assert.Equal(wiped, game.Log.All.Any(e => e.Text == "saved data wiped"));
        Assert.Equal("room1", game.State.View); // the game in memory goes on
    }

    [Fact]
    public void Holding_C_and_then_pressing_left_shift_does_not_wipe()
    {
        using var game = new TestGame(developer: true).NewGame();
        game.World.Input.PressTogether([Key.C]);
        // C is only held by the time left shift goes down, so the second frame sees a new press of
        // shift alone. The wipe must need C pressed while shift is down, not just both keys down.
        game.World.Input.SetHeld([Key.C]);
        game.Frames(1);
        game.World.Input.KeyPressed(Key.LeftShift);
        game.World.Input.SetHeld([Key.C, Key.LeftShift]);
        game.Frames(1);
        Assert.True(game.Prefs.HasKey("presentScene"));
    }

    [Fact]
    public void Effects_overlap_and_obey_their_switch_and_music_starts_once_and_stops_whatever_the_switch()
    {
        using var game = new TestGame().Load("Title");
        var audio = game.Game.Audio!;
        audio.PlaySE(0);
        audio.PlaySE(4);
        audio.se = false;
        audio.PlaySE(1);
        // Both effects are waiting, in the order played, so the second did not cut off the first;
        // effect 1, asked for with the switch off, is missing.
        Assert.Equal(["audio/se0", "audio/se4"], audio.Source_SE!.TakeOneShots().Select(c => c.Path));

        audio.PlayBGM(0);
        audio.PlayBGM(0);
        // Asking again for the track that is playing must not start it from the beginning.
        Assert.Single(game.Audio.Played, "audio/bgm0");
        audio.bgm = false;
        // Stopping has to work with the switch off; otherwise music started earlier could not be
        // silenced.
        audio.StopBGM();
        Assert.False(audio.Source_BGM!.isPlaying);
        audio.PlayBGM(0);
        Assert.False(audio.Source_BGM.isPlaying);

        audio.SetVolume(0.25f);
        Assert.Equal(0.25f, audio.Source_BGM.Volume);
        // Switched on again so that the number alone decides the outcome: an unknown effect is
        // logged as an error and does not throw.
        audio.se = true;
        audio.PlaySE(9);
        Assert.Contains("no sound effect 9", game.ErrorLines());
    }
}
