using Scripting;

[assembly: ScriptWrap(typeof(Bench.BenchLib), Module = "Bench")]
[assembly: ScriptWrap(typeof(Bench.Sprite), Module = "Bench")]

namespace Bench;

public static class BenchLib
{
    public static double Add(double a, double b) => a + b;
}

public sealed class Sprite
{
    public double Width { get; set; } = 3;
}
