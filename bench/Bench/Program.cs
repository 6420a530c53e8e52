/*
 * Chooses between quick hand-driven checks and full BenchmarkDotNet runs. Each check needs its
 * switch to be the only argument; anything else goes to the benchmark switcher unchanged. The
 * checks call the benchmark classes directly, so they must run setup, per-iteration steps and
 * cleanup themselves, in the order BenchmarkDotNet would. The two frame-time comparisons share
 * Interleaved, which returns a median for each side.
 */
namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Must run before the first NLua call, so that its native library resolves to the isolated
        // copy. Benchmark classes that run in a process of their own do not pass through this
        // Main, which is why PushBenchmarks installs it again; a repeated call returns at once.
        NLuaIsolation.Install();
        if (args.Length == 1 && args[0] == "--smoke")
        {
            // one pass over every benchmark, to check that they run
            var b = new CallBenchmarks();
            b.Setup();
            Console.WriteLine($"bound {b.Bound_static_function()} c {b.C_module_function()} nlua {b.NLua_registered_function()}");
            Console.WriteLine($"call {b.Call_lua_function()} nlua {b.NLua_call_lua_function()}");
            Console.WriteLine($"property {b.Read_bound_property()} nlua {b.NLua_read_property()}");
            b.Cleanup();
            var p = new PushBenchmarks();
            p.Setup();
            p.Push_held_object();
            // The NLua push needs the state made by its iteration setup, which is called by hand
            // here and dropped right after.
            p.FreshNLuaState();
            p.NLua_push_held_object();
            p.DropNLuaState();
            p.Cleanup();
            var package = new PackageOpenBenchmarks();
            package.Setup();
            Console.WriteLine($"package assets {package.Open_and_load_all_assets()} unzip exit {package.Unzip_to_dev_null()}");
            package.Cleanup();
            var pool = new PoolBenchmarks();
            pool.Setup();
            Console.WriteLine($"pool cycles {pool.Get_and_release_10000()}");
            return;
        }
        if (args.Length == 1 && args[0] == "--calls")
        {
            // the call goal, its sides measured in turns
            CallRatios.Run(Console.Out);
            return;
        }
        if (args.Length == 1 && args[0] == "--smoke-ui")
        {
            // bytes the UI path allocates over 100 frames after warm-up
            var ui = new UIBenchmarks();
            ui.Setup();
            for (int i = 0; i < 600; i++) ui.Frame();
            // The counter covers this thread only, so allocations made on other threads are not in
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) ui.Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Integer division rounds down: 1,050 B over 100 frames prints 10, and anything under
            // 100 B in total prints 0.
            Console.WriteLine($"ui frame allocations: {allocated / 100} B per frame");
            var (toolkit, raw) = Interleaved(() => { for (int i = 0; i < 100; i++) ui.Frame(); }, () => ui.RawFrames(100), 100);
            // The clocks are reset here because the frames above have already run; the next 100
            // frames alone make up the per-frame averages.
            UIBenchmarks.UpdateClock.Reset();
            UIBenchmarks.DrawClock.Reset();
            for (int i = 0; i < 100; i++) ui.Frame();
            Console.WriteLine($"update {UIBenchmarks.UpdateClock.Elapsed.TotalMilliseconds / 100:F2} ms, draw submission {UIBenchmarks.DrawClock.Elapsed.TotalMilliseconds / 100:F2} ms per frame");
            Console.WriteLine($"frame time, median of 5 x 100 frames: toolkit {toolkit:F2} ms, raw Raylib {raw:F2} ms, ratio {toolkit / raw:F2}");
            ui.Cleanup();
            return;
        }
        if (args.Length == 1 && args[0] == "--smoke-widgets")
        {
            // what the widget frames allocate after the warm-up, frame by frame
            var widgets = new WidgetBenchmarks();
            widgets.Setup();
            // Runs the benchmark body once as the warm-up, before allocations are read.
            widgets.Widgets();
            var per = widgets.FrameAllocations();
            var stepping = per.Where(b => b > 0).ToList();
            // Min and Max throw on an empty list, so the range is printed only when some frame
            // allocated.
            Console.WriteLine($"widget frames after warm-up: {per.Sum()} B over {per.Length} frames; {stepping.Count} frames allocate"
                + (stepping.Count > 0 ? $" ({stepping.Min()} to {stepping.Max()} B each)" : ""));
            Console.WriteLine($"direct loop: {widgets.DirectAllocations()} B over {WidgetBenchmarks.Frames} frames");
            widgets.Cleanup();
            return;
        }
        if (args.Length == 1 && args[0] == "--smoke-render")
        {
            var scene = new RenderBenchmarks();
            scene.Setup();
            // These 100 frames come on top of the ten drawn by Setup, so first-use allocations
            // fall outside the measured part.
            for (int i = 0; i < 100; i++) scene.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) scene.Frame();
            // read before the message is built: the buffer it rents would count otherwise
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"render frame allocations: {allocated / 100} B per frame");
            // The frame count is given twice, in the loops and as the divisor, and the two must
            // agree.
            var (pipeline, rawScene) = Interleaved(() => { for (int i = 0; i < 50; i++) scene.Frame(); }, () => scene.RawFrames(50), 50);
            Console.WriteLine($"render frame time, median of 5 x 50 frames: pipeline {pipeline:F2} ms, raw Raylib {rawScene:F2} ms, ratio {pipeline / rawScene:F2}");
            scene.Cleanup();
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Milliseconds per frame of each side, the median of five rounds taken in turns, so that load from
    /// elsewhere on the machine hits both sides alike.
    /// </summary>
    private static (double Mine, double Reference) Interleaved(Action mine, Action reference, int frames)
    {
        var a = new List<double>();
        var b = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            mine();
            a.Add(sw.Elapsed.TotalMilliseconds / frames);
            // Restart sets the clock back to zero, so the second side does not include the time of
            // the first.
            sw.Restart();
            reference();
            b.Add(sw.Elapsed.TotalMilliseconds / frames);
        }
        a.Sort();
        b.Sort();
        // Index 2 is the middle of five sorted values: 4.0, 4.1, 4.2, 4.3 and 9.0 give 4.2, so one
        // slow round does not move the result. A different number of rounds needs a different
        // index.
        return (a[2], b[2]);
    }
}
