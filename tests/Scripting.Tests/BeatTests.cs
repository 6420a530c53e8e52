/*
 * Checks that engine frames drive the script side: the beat tables, the queued releases and the
 * waiting coroutines. Each test has its own script state, and a driver component that does nothing
 * for it until Attach. EngineLoop.Step then advances one frame, and the tests read what the
 * scripts recorded through Run.
 */
using Engine;
using Scripting;

namespace Scripting.Tests;

public sealed class BeatTests : IDisposable
{
    private readonly ScriptState _state = new();
    private readonly ScriptBeatDriver _driver;

    /// <summary>
    /// Each beat is a callable table that counts its calls, keeps the last two arguments and adds
    /// its letter to the shared trace, so both number and order can be checked.
    /// </summary>
    private const string Beats = @"
        local function beat(name)
            return setmetatable({ calls = 0 }, { __call = function(self, a, b)
                self.calls = self.calls + 1
                self.a, self.b = a, b
                trace[#trace + 1] = name
            end })
        end
        trace = {}
        UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat('u'), beat('l'), beat('f')";

    public BeatTests()
    {
        EngineLoop.Reset();
        // At 0.05 a frame of 0.1 holds two fixed steps, which the expected counts and trace depend
        // on.
        Time.FixedDeltaTime = 0.05f;
        _driver = new GameObject("beats").AddComponent<ScriptBeatDriver>();
    }

    public void Dispose()
    {
        // The engine is reset while the state is still open, so the driver is not left attached to
        // a disposed state in between.
        EngineLoop.Reset();
        _state.Dispose();
    }

    private T Run<T>(string code) => _state.DoString<T>(code)!;

    [Fact]
    public void Beats_fire_each_frame_with_their_times_and_releases_follow_the_update()
    {
        _state.DoString(Beats);
        _driver.Attach(_state);
        _state.DoString("function dropped() end");
        ScriptFunction f = _state.GetFunction("dropped")!;
        // Release is called off the main thread, which owns the state, so it may only queue the
        // work. The function therefore stays alive after the join, until the next frame.
        var worker = new Thread(f.Release);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(f.IsAlive);

        EngineLoop.Step(0.1f);
        Assert.False(f.IsAlive); // released after the update beat
        EngineLoop.Step(0.1f);
        Assert.Equal(2.0, Run<double>("return UpdateBeat.calls"));
        Assert.Equal(2.0, Run<double>("return LateUpdateBeat.calls"));
        Assert.Equal(4.0, Run<double>("return FixedUpdateBeat.calls"));
        // The times pass from float to a script number, hence the comparison to five places.
        Assert.Equal(0.1, Run<double>("return UpdateBeat.a"), 5);
        Assert.Equal(0.1, Run<double>("return UpdateBeat.b"), 5);
        Assert.Equal(0.05, Run<double>("return FixedUpdateBeat.a"), 5);
        // Each frame gives two fixed beats, then update, then late update; two frames make four,
        // two and two calls.
        Assert.Equal("f f u l f f u l", Run<string>("return table.concat(trace, ' ')"));
    }

    [Fact]
    public void Missing_beat_table_fails_the_drivers_first_frame()
    {
        var beats = new ScriptBeats(_state);
        // The first update reports the missing table by name. The second must not throw again.
        var e = Assert.Throws<ScriptException>(() => beats.Update(0.1f, 0.1f));
        Assert.Contains("UpdateBeat", e.Message);
        beats.Update(0.1f, 0.1f); // the steps themselves still run
    }

    [Fact]
    public void Coroutine_globals_suspend_and_resume_across_frames()
    {
        // Coroutine co passes through each kind of wait in turn and logs after each one. The
        // wrapped function returns true for n of 1 and 2 and false for 3, which ends the wait.
        // Coroutine stopped is cancelled before any frame runs, so it must log nothing.
        _state.DoString(Beats + @"
            log = {}
            local function note(s) log[#log + 1] = s end
            co = coroutine.create(function()
                note('start')
                WaitForSeconds(0.25)
                note('seconds')
                WaitForFixedUpdate()
                note('fixed')
                WaitForEndOfFrame()
                note('eof')
                Yield(nil)
                note('yield')
                local n = 0
                Yield(WrapLuaCoroutine(function() n = n + 1 return n < 3 end))
                note('wrapped' .. n)
            end)
            stopped = coroutine.create(function() WaitForSeconds(0.1) note('never') end)
            coroutine.resume(co)
            coroutine.resume(stopped)
            StopCoroutine(stopped)");
        _driver.Attach(_state);
        var seen = new List<string>();
        for (int frame = 0; frame < 10; frame++)
        {
            EngineLoop.Step(0.1f);
            // A snapshot per frame lets the asserts say when a step happened, not just that it
            // did.
            seen.Add(Run<string>("return table.concat(log, ',')"));
        }
        Assert.Equal("start", seen[0]);
        Assert.Equal("start", seen[1]);
        // Frames of 0.1 reach 0.1, 0.2 and 0.3, so a wait of 0.25 ends in the third.
        Assert.StartsWith("start,seconds", seen[2]);
        Assert.Contains("fixed", seen[3]);
        Assert.Contains("eof", seen[3]);
        Assert.Contains("start,seconds,fixed,eof,yield,wrapped3", seen[^1]);
        Assert.DoesNotContain("never", seen[^1]);
        // Neither the finished coroutine nor the cancelled one may remain registered as waiting.
        Assert.Equal(0, _state.WaitingCoroutines);
    }

    [Fact]
    public void Wait_outside_a_coroutine_is_a_script_error()
    {
        // The chunk runs on the main script thread, which has nothing to suspend.
        var e = Assert.Throws<ScriptException>(() => _state.DoString("WaitForSeconds(1)"));
        Assert.Contains("inside a coroutine", e.Message);
    }
}
