/*
 * Runs the game through GameApp.Run and returns its exit code.
 */
namespace Rivoreva.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.StartupTrace.Mark("main");
        Engine.StartupWarmup.Start();
        int code = GameApp.Run(args, Console.Out, Console.Error, ContentHookup.Create());
        // Failed starts reach this too, as Run turns their exceptions into exit codes.
        Engine.StartupTrace.Mark("shut down");
        return code;
    }
}
