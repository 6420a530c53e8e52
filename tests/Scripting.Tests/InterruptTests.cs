using Scripting;

namespace Scripting.Tests;

/// <summary>Ending a runaway script call from another thread, as the program's frame watchdog does.</summary>
public sealed class InterruptTests : IDisposable
{
    private readonly ScriptState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>Waits on another thread until the call shows as under way, then asks it to end.</summary>
    private (Thread Thread, Func<string?> Seen) InterruptWhenRunning()
    {
        string? seen = null;
        var thread = new Thread(() =>
        {
            for (int i = 0; i < 1000 && _state.CallUnderWay is null; i++) Thread.Sleep(10);
            seen = _state.CallUnderWay;
            Thread.Sleep(50);
            // Asked again while the call runs, as the program's watchdog does at every further limit.
            for (int i = 0; i < 100 && _state.CallUnderWay is not null; i++)
            {
                _state.RequestInterrupt("ran too long");
                Thread.Sleep(200);
            }
        });
        thread.Start();
        return (thread, () => seen);
    }

    [Theory]
    [InlineData("while true do os.time() end")]
    [InlineData("local co = coroutine.create(function() while true do os.time() end end) local ok, err = coroutine.resume(co) error(err)")]
    [InlineData("while true do pcall(os.time) end")]
    public void A_busy_function_called_from_native_code_ends_with_a_script_error(string body)
    {
        _state.DoString("function busy() " + body + " end", "=busy");
        var fn = _state.GetFunction("busy")!;
        var watcher = InterruptWhenRunning();
        var e = Assert.Throws<ScriptException>(() => fn.Call());
        Assert.True(watcher.Thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("function busy:1", watcher.Seen());
        Assert.Contains("busy:1: ran too long", e.Message);
        Assert.Null(_state.CallUnderWay);
        // The state goes on, and a later withdrawn request ends nothing.
        _state.RequestInterrupt("stale");
        _state.WithdrawInterrupt();
        Assert.Equal(3.0, _state.DoString<double>("local n = 0 for i = 1, 1000 do n = n + os.time() * 0 + 1 end return 3"));
    }

    [Fact]
    public void A_running_chunk_is_named_by_its_chunk_name()
    {
        var watcher = InterruptWhenRunning();
        Assert.Throws<ScriptException>(() => _state.DoString("while true do os.time() end", "=spin"));
        Assert.True(watcher.Thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("chunk =spin", watcher.Seen());
    }
}
