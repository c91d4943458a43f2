// The yardsticks for the benchmark, windows of the game's size drawing one rectangle whose colour flips when the
// left button goes down: the least a Raylib-cs program can be (at 10 frames a second), and an event-driven SDL3
// program (--sdl) that draws only when something happens.
if (args.Contains("--sdl"))
{
    BareSdl.Run();
}
else
{
    BareRaylib.Run();
}
