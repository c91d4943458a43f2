// The yardsticks for the benchmark: the least a Raylib-cs or an SDL3 program can be (--sdl), a window of the game's
// size at 10 frames a second drawing one rectangle, whose colour flips when the left button goes down.
if (args.Contains("--sdl"))
{
    BareSdl.Run();
}
else
{
    BareRaylib.Run();
}
