/*
 * Plugs a virtual SDL gamepad into a running SdlWindow and checks which Key values reach
 * InputState. The test changes the virtual device through SDL's joystick calls, and window.Wait
 * then has to carry that change into the input. Until repeats those waits until a condition holds,
 * and Pressed builds on it to collect the keys that went down after one action. The window must be
 * open before the device is attached, and the joystick handle is closed before the device is
 * detached.
 */
using System.Numerics;
using SDL;
using Sundown.Engine;
using Sundown.Engine.Sdl;
using static SDL.SDL3;

namespace SundownShop.Tests;

/// <summary>A gamepad through the real window and SDL's gamepad API: a virtual one is plugged in while the window
/// is open, its buttons and stick come as pad keys, and it is unplugged again.</summary>
[Collection(OneDesktop.Name)]
public sealed unsafe class GamepadTests
{
    private static bool Until(SdlWindow window, InputState input, Func<bool> done)
    {
        // Gives up after 100 waits of 0.02, so a missing event ends in false instead of a hang.
        for (var i = 0; i < 100 && !done(); i++)
        {
            window.Wait(0.02, input);
        }
        // The condition runs once more even after it has succeeded, so it must still hold on a
        // second call.
        return done();
    }

    private static HashSet<Key> Pressed(SdlWindow window, InputState input, Action act)
    {
        act();
        var pressed = new HashSet<Key>();
        Until(window, input, () =>
        {
            input.BeginFrame();
            // Keys add up over the rounds, which keeps the result true on the extra call, after
            // another BeginFrame.
            pressed.UnionWith(Enum.GetValues<Key>().Where(input.GetKeyDown));
            return pressed.Count > 0;
        });
        return pressed;
    }

    [Fact]
    public void A_gamepad_plugged_in_while_playing_drives_the_keys_and_can_be_unplugged()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (tools/test.sh)");
        var log = new Log { ToStandardError = false };
        using var window = SdlWindow.TryOpen("Gamepad Test", "com.example.SundownShop.Tests", "0", new Vector2(720, 1280), log, Color.Black, out var problem);
        Assert.True(window != null, problem);
        var input = new InputState();
        // Starting from zero makes the later count of 1 proof of the plugging in; a real gamepad
        // already connected fails here.
        Assert.Equal(0, window.Gamepads);

        var desc = new SDL_VirtualJoystickDesc { version = (uint)sizeof(SDL_VirtualJoystickDesc), type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD, naxes = 6, nbuttons = 15 };
        var id = SDL_AttachVirtualJoystick(&desc);
        // SDL returns id 0 when attaching fails.
        Assert.NotEqual(0u, (uint)id);
        try
        {
            Assert.True(Until(window, input, () => window.Gamepads == 1), "the plugged-in gamepad was not opened");
            var joystick = SDL_OpenJoystick(id);
            Assert.True(joystick != null);
            try
            {
                foreach (var (button, key) in new[] { (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, Key.PadSouth), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, Key.PadEast), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, Key.PadDown),
                    (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, Key.PadWest), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, Key.PadBack) })
                {
                    Assert.Equal([key], Pressed(window, input, () => SDL_SetJoystickVirtualButton(joystick, (int)button, true)));
                    // Released and waited for before the next button, so that each press is seen
                    // alone.
                    SDL_SetJoystickVirtualButton(joystick, (int)button, false);
                    window.Wait(0.05, input);
                    input.BeginFrame();
                }
                // The stick pushed up past half-way moves the ring back.
                Assert.Equal([Key.PadUp], Pressed(window, input, () => SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -30000)));
            }
            finally
            {
                SDL_CloseJoystick(joystick);
            }
        }
        finally
        {
            SDL_DetachVirtualJoystick(id);
        }
        Assert.True(Until(window, input, () => window.Gamepads == 0), "the unplugged gamepad was not let go");
    }
}
