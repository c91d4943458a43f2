namespace SundownShop.Tests;

/// <summary>The tests that open SDL's window or audio device in the test process itself (and point its sound at a
/// server of their own through this process's environment): SDL is one per process, so they take turns. Tests
/// that run the game as a process of its own run beside them, on a display of their own where they move the
/// pointer or look for the window by its title (<see cref="PrivateDisplay"/>). They run on their own, after the
/// others: what they hear is timed by a real sound server, which a busy machine can starve of a buffer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneDesktop
{
    public const string Name = "SDL in the test process";
}
