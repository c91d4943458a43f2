/*
 * Hands the arguments to GameHost.Run, whose result becomes the process exit code.
 */
namespace SundownShop;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(args);
}
