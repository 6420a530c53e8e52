using BenchmarkDotNet.Attributes;
using QVFramework;
using Scripting;

namespace Bench;

/// <summary>
/// The start-up cost of the binding registry: a new state with the whole registry bound, beside a new
/// empty state in the same run. The cost the registry logs itself ("Register lua type cost time")
/// is printed at the end, as the fastest of the measured runs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class RegistryBenchmarks
{
    private double _fastestLogged = double.MaxValue;

    private void Note(string line)
    {
        const string prefix = "Register lua type cost time: ";
        if (line.StartsWith(prefix, StringComparison.Ordinal)
            && double.TryParse(line.AsSpan(prefix.Length), System.Globalization.CultureInfo.InvariantCulture, out double s))
            _fastestLogged = Math.Min(_fastestLogged, s);
    }

    [Benchmark(Baseline = true)]
    public void Empty_state()
    {
        using var state = new ScriptState(new ScriptStateOptions { DebugLog = Note });
    }

    [Benchmark]
    public void State_with_registry()
    {
        using var state = new ScriptState(new ScriptStateOptions { DebugLog = Note });
        LuaBinder.Bind(state);
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_fastestLogged != double.MaxValue)
            Console.WriteLine($"// logged registration cost, fastest run: {_fastestLogged * 1000:F2} ms");
    }
}
