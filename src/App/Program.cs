namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitCodes.Usage;
        }
        // Before anything else loads: Ctrl-C must reach the program, and the script engine's library
        // must come first (see QuitSignals and LuaPreload). Either may start the program again.
        QuitSignals.EnsureInterruptHeard(message => Console.Error.WriteLine("warning: " + message));
        LuaPreload.EnsurePreloaded(message => Console.Error.WriteLine("warning: " + message));
        try
        {
            return ClientHost.Run(options);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
            return ExitCodes.StartFailed;
        }
    }
}
