using System.Diagnostics;

namespace Bench;

/// <summary>
/// The call goal measured in turns: in each round the bound static function, the C module's function,
/// the empty managed entry and NLua's registered function each run a batch of calls, in an order that
/// rotates from round to round, and each round gives its own ratios. The medians of those ratios are
/// the figures, so load from elsewhere on the machine, which moves every side of a round alike, leaves
/// them standing where separate measurements would drift apart.
/// </summary>
public static class CallRatios
{
    private const int Rounds = 1001;
    private const int BatchesPerSide = 10; // 10 loops of 1,000 calls per side and round
    private const int CallsPerLoop = 1000;

    /// <summary>Runs the rounds and prints the medians; returns false when the goal does not hold.</summary>
    public static bool Run(TextWriter output)
    {
        var b = new CallBenchmarks();
        b.Setup();
        try
        {
            Func<double>[] sides =
            [
                b.Bound_static_function,
                b.C_module_function,
                b.Empty_managed_function,
                b.NLua_registered_function,
            ];
            // warm-up: every side compiled and its loop traced
            for (int i = 0; i < 200; i++) foreach (var side in sides) side();

            var ns = new double[sides.Length][];
            for (int s = 0; s < sides.Length; s++) ns[s] = new double[Rounds];
            var boundOverC = new double[Rounds];
            var boundOverEmpty = new double[Rounds];
            var nluaOverBound = new double[Rounds];
            for (int round = 0; round < Rounds; round++)
            {
                for (int k = 0; k < sides.Length; k++)
                {
                    int s = (round + k) % sides.Length;
                    // NLua is some forty times slower: fewer of its loops keep the rounds short
                    int batches = s == 3 ? 1 : BatchesPerSide;
                    long start = Stopwatch.GetTimestamp();
                    for (int i = 0; i < batches; i++) sides[s]();
                    ns[s][round] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / (batches * CallsPerLoop);
                }
                boundOverC[round] = ns[0][round] / ns[1][round];
                boundOverEmpty[round] = ns[0][round] / ns[2][round];
                nluaOverBound[round] = ns[3][round] / ns[0][round];
            }

            double bound = Median(ns[0]), c = Median(ns[1]), empty = Median(ns[2]), nlua = Median(ns[3]);
            double rc = Median(boundOverC), re = Median(boundOverEmpty), rn = Median(nluaOverBound);
            output.WriteLine($"Calls in turns, median of {Rounds} rounds of {BatchesPerSide * CallsPerLoop:N0} calls a side:");
            output.WriteLine($"  bound static function     {bound,7:F2} ns");
            output.WriteLine($"  C module function         {c,7:F2} ns   bound / C      {rc:F2}  (goal 1.30 at most)");
            output.WriteLine($"  empty managed entry       {empty,7:F2} ns   bound / empty  {re:F2}  (goal 1.10 at most)");
            output.WriteLine($"  NLua registered function  {nlua,7:F2} ns   NLua / bound   {rn:F1}  (goal 30 at least)");
            output.WriteLine($"  spread of bound / C over the rounds: {Percentile(boundOverC, 0.1):F2} to {Percentile(boundOverC, 0.9):F2} (10th to 90th percentile)");
            bool met = rc <= 1.3 && re <= 1.1 && rn >= 30;
            output.WriteLine(met ? "  goal met" : "  GOAL NOT MET");
            return met;
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Round(p * (sorted.Length - 1))];
    }
}
