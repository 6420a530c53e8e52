using Scripting;

[assembly: ScriptWrap(typeof(Bench.BenchLib), Module = "Bench")]
[assembly: ScriptWrap(typeof(Bench.Sprite), Module = "Bench")]

namespace Bench;

public static class BenchLib
{
    public static double Add(double a, double b) => a + b;

    /// <summary>Does nothing with an id and three numbers: the reference of the helper layer's by-id calls.</summary>
    public static void Empty4(int id, float x, float y, float z) { }
}

public sealed class Sprite
{
    public double Width { get; set; } = 3;
}
