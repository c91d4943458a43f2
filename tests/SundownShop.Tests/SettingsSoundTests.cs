/*
 * Checks by ear that the sound settings work: audio is played into a recorder and the loudest
 * sample of each stretch is compared with fixed limits. One test builds the world inside the test
 * process and steps it in real time; the other starts the game as a child process and steers it by
 * text commands. Both record music on, off and on again in that order, and a stretch only means
 * something in the state the taps before it left behind. The first also covers the volume slider
 * and the effects switch.
 */
using System.Diagnostics;
using Sundown.Engine;
using Sundown.Engine.Sdl;

namespace SundownShop.Tests;

/// <summary>The settings window's switches and slider on the real audio device, heard on a PulseAudio null sink.</summary>
[Collection(OneDesktop.Name)]
public sealed class SettingsSoundTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Music_effects_and_volume_really_switch_through_the_settings_window()
    {
        using var pulse = new NullSinkRecorder(_dir);
        // Comes before the device is opened, since the recorder can only hear this process if the
        // audio goes to its server.
        pulse.ServeThisProcess();
        var log = new Log { ToStandardError = false };
        var audio = SdlAudio.TryOpen(log);
        Assert.NotNull(audio);
        (float Peak, int Count) musicOn, musicOff, musicAgain, quiet, effectOn, effectOff;
        try
        {
            var prefs = PreferenceStore.Open(Path.Combine(_dir, "prefs.json"), log);
            var world = GameBoot.Create(prefs, audio!, new RecordingPlatform("en"), log);
            var clock = Stopwatch.StartNew();
            // Lives outside Run so that the pace carries over from one call to the next: a step
            // due after one call's end is taken early in the following call.
            var next = 0.0;

            // The game at its own pace; nothing feeds the music between frames (the audio device's thread does).
            void Run(double seconds)
            {
                var end = clock.Elapsed.TotalSeconds + seconds;
                while (clock.Elapsed.TotalSeconds < end)
                {
                    if (clock.Elapsed.TotalSeconds >= next)
                    {
                        // Counted from now and not from the previous due time, so a late step is
                        // not followed by a burst of steps to catch up.
                        next = clock.Elapsed.TotalSeconds + 0.1;
                        world.Step(0.1f);
                    }
                    // Sleeps to the next step or the end, whichever is nearer: with next at 1.30
                    // and end at 1.25 it wakes at 1.25. The lower bound of 0 covers a step that
                    // ran past its own due time, as a negative sleep would throw.
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, Math.Min(next, end) - clock.Elapsed.TotalSeconds)));
                }
            }
            void TapAt(System.Numerics.Vector2 point)
            {
                world.Input.EnqueueTap(point);
                // The tap is only queued, so the world has to step before it takes effect; a
                // quarter of a second holds about two steps.
                Run(0.25);
            }
            // Looks only among the controls shown now, and Last throws when none has the name, so
            // a window that failed to open stops the test here.
            void Tap(string name) =>
                TapAt(world.ShownControls().Last(b => b.SceneObject.Name == name).SceneObject.CanvasRect.Center);

            world.LoadSceneImmediately("Title");
            Run(0.3);
            Tap("NewGame");
            Run(0.5);
            Assert.Equal("Opening", world.ActiveSceneName);
            Tap("start");
            Run(0.5);
            Assert.Equal("GameScene", world.ActiveSceneName);
            musicOn = pulse.Measure(() => Run(1.5));

            Tap("SystemButton");
            Tap("bgmSwitch");
            // Lets sound already on its way out fade before the silent stretch is measured.
            Run(0.4);
            musicOff = pulse.Measure(() => Run(1.5));

            Tap("bgmSwitch");
            musicAgain = pulse.Measure(() => Run(1.5));

            var track = world.Find("volume")!.CanvasRect;
            // Three hundredths along the track: one starting at 100 and 200 wide is tapped at 106.
            TapAt(new System.Numerics.Vector2(track.X + 0.03f * track.Width, track.Center.Y));
            quiet = pulse.Measure(() => Run(1.5));

            // Music goes off again so that the effect is the only thing left to hear in the next
            // two stretches.
            Tap("bgmSwitch");
            Run(0.4);
            effectOn = pulse.Measure(() =>
            {
                Game.Of(world).Audio!.PlaySE(0);
                Run(1.2);
            });
            Tap("seSwitch");
            Run(0.2);
            effectOff = pulse.Measure(() =>
            {
                Game.Of(world).Audio!.PlaySE(0);
                Run(1.2);
            });
            world.Shutdown();
        }
        finally
        {
            // Runs even when a tap or a scene check throws, so the device does not stay open for
            // later tests.
            audio!.Shutdown();
        }
        // Printed before the checks, so a failure still shows all six peaks side by side.
        output.WriteLine($"peaks: music {musicOn.Peak:F4}, off {musicOff.Peak:F4}, on again {musicAgain.Peak:F4}, at 3% {quiet.Peak:F4}, effect {effectOn.Peak:F4}, effects off {effectOff.Peak:F4}");
        foreach (var stretch in new[] { musicOn, musicOff, musicAgain, quiet, effectOn, effectOff })
        {
            // A stretch that recorded next to nothing could pass the silence limits below, so its
            // length is checked first.
            Assert.True(stretch.Count > 48000, $"only {stretch.Count} samples were recorded in a stretch");
        }
        Assert.True(musicOn.Peak > 0.05f, $"music is silent in the game scene (peak {musicOn.Peak})");
        Assert.True(musicOff.Peak < 0.005f, $"music switched off still sounds (peak {musicOff.Peak})");
        Assert.True(musicAgain.Peak > 0.05f, $"music switched on again is silent (peak {musicAgain.Peak})");
        // Relative to the music just before, since the slider scales it: a peak of 0.4 must drop
        // below 0.1.
        Assert.True(quiet.Peak < musicAgain.Peak / 4, $"the slider at 3% left the music at peak {quiet.Peak} (was {musicAgain.Peak})");
        Assert.True(effectOn.Peak > 0.05f, $"a sound effect is silent (peak {effectOn.Peak})");
        Assert.True(effectOff.Peak < 0.005f, $"effects switched off still sound (peak {effectOff.Peak})");
    }

    [Fact]
    public void In_the_running_game_the_music_switch_silences_and_restarts_the_music()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it under xvfb-run (tools/test.sh)");
        using var pulse = new NullSinkRecorder(_dir);
        // The child is steered through Ask, one command and one reply at a time, and the
        // environment entry sends its sound to the recorder's server.
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", "-"],
            new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Server });
        Assert.Equal("ok", game.Ask("wait 4"));
        Assert.Equal("ok", game.Ask("press PushStartButton"));
        Assert.Equal("ok", game.Ask("wait 1"));
        Assert.Equal("ok", game.Ask("press Startbutton"));
        Assert.Equal("ok", game.Ask("wait 1"));
        var on = pulse.Measure(() => game.Ask("wait 1.5"));
        Assert.Equal("ok", game.Ask("press OnOpen"));
        Assert.Equal("ok", game.Ask("press OnBGM"));
        Assert.Equal("ok", game.Ask("wait 0.5"));
        var off = pulse.Measure(() => game.Ask("wait 1.5"));
        Assert.Equal("ok", game.Ask("press OnBGM"));
        // Measured with the window still open, so it is the switch and not the closing that brings
        // the music back.
        var again = pulse.Measure(() => game.Ask("wait 1.5"));
        Assert.Equal("ok", game.Ask("press OnClose"));
        output.WriteLine($"peaks: music {on.Peak:F4}, off {off.Peak:F4}, on again {again.Peak:F4}");
        // Checked ahead of the peaks, so a game that found no device is reported as that and not
        // as silent music.
        Assert.DoesNotContain(game.Errors, l => l.Contains("no audio device", StringComparison.Ordinal));
        Assert.True(on.Peak > 0.05f, $"music is silent in the game scene (peak {on.Peak}, {on.Count} samples)");
        Assert.True(off.Peak < 0.005f, $"music switched off still sounds (peak {off.Peak})");
        Assert.True(again.Peak > 0.05f, $"music switched on again is silent (peak {again.Peak}, {again.Count} samples)");
    }
}
