namespace Scripting.Tests;

public static class Program
{
    /// <summary>"jit-probe": runs a hot loop in a fresh state and prints the compiler's health.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "jit-probe") return JitProbe.Run();
        Console.Error.WriteLine("this assembly holds tests; run it with dotnet test");
        return 2;
    }
}
