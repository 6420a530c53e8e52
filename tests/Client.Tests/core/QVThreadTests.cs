/*
 * Exercises worker threads whose completions are delivered later, on the thread that calls
 * QVObject.sUpdate. The usual path is to start a record, wait with WaitDone until its worker has
 * left, call Frame to make one pass, and then compare the names gathered in _done. The thread
 * manager lives in a static registry, so the constructor and Dispose both reset it to keep tests
 * apart. Further tests cover failing workers, threads that can't start, quitting and restarting.
 */
using QVFramework;

namespace Client.Tests.core;

public class QVThreadTests : IDisposable
{
    /// <summary>
    /// Limits every wait, so a worker that hangs fails the test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Needs no lock, because completions add to it during a pass on the test's own thread. The
    /// test framework builds a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _done = new();

    public QVThreadTests() => QVObject.sResetForTests();

    public void Dispose() => QVObject.sResetForTests();

    private QVThreadDoneFunction Done(string name) => new(() => _done.Add(name));

    /// <summary>
    /// Waits for the worker side only: isDone says nothing about the completion, which still needs
    /// a call to Frame.
    /// </summary>
    private static void WaitDone(params QVThreadData[] records) =>
        Assert.True(SpinWait.SpinUntil(() => records.All(r => r.isDone), _bound));

    private static void Frame() => QVObject.sUpdate(0.016f, 0.016f);

    [Fact]
    public void StartThread_registers_one_thread_manager_and_reuses_it()
    {
        var a = QVThread.sStartThread(null, null, null);
        var service = QVObject.sGetObject("ThreadManager");
        Assert.IsType<QVThread>(service);
        QVThread.sStartThread(null, null, null);
        Assert.Same(service, QVObject.sGetObject("ThreadManager"));
        // Two starts give one listed object, so the records themselves are not listed.
        Assert.Equal(1, QVObject.sListedCount);
        WaitDone(a);
    }

    [Fact]
    public void Completions_run_on_the_next_pass_once_in_start_order()
    {
        var results = new int[2];
        // The record is put in front of the caller's arguments: { 0, 1 } arrives as { record, 0, 1
        // }, so p[1] is the slot and p[2] the number, and results[0] becomes 10.
        var worker = new QVThreadFunction(p => results[(int)p[1]] = (int)p[2] * 10);
        var first = QVThread.sStartThread(worker, Done("first"), new object[] { 0, 1 });
        var second = QVThread.sStartThread(worker, Done("second"), new object[] { 1, 2 });
        Assert.Same(first, first.paramsData[0]);
        WaitDone(first, second);
        Assert.Empty(_done); // nothing completes on the worker thread
        Frame();
        Assert.Equal(new[] { "first", "second" }, _done);
        Assert.Equal(new[] { 10, 20 }, results);
        Assert.False(first.isAlive());
        // Another pass must find nothing left to complete, or the count below would grow past 2.
        Frame();
        Assert.Equal(2, _done.Count);
        Assert.Equal(0, QVObject.sGetObject<QVThread>("ThreadManager")!.runningCount);
    }

    [Fact]
    public void A_record_without_worker_function_completes_on_the_next_pass()
    {
        var r = QVThread.sStartThread(null, Done("empty"), null);
        WaitDone(r);
        Frame();
        Assert.Equal(new[] { "empty" }, _done);
        // Quitting after the completion has run must not run it a second time.
        r.quit();
        Assert.Single(_done);
    }

    [Fact]
    public void A_request_started_by_a_completion_is_examined_from_the_next_pass()
    {
        QVThreadData? inner = null;
        var outer = QVThread.sStartThread(null, new QVThreadDoneFunction(() =>
        {
            _done.Add("outer");
            inner = QVThread.sStartThread(null, Done("inner"), null);
            // Waiting here makes the inner record done while the outer pass is still going on. Its
            // absence after the first Frame therefore shows that the pass leaves new records
            // alone, and not merely that the inner worker was slow.
            WaitDone(inner);
        }), null);
        WaitDone(outer);
        Frame();
        Assert.Equal(new[] { "outer" }, _done);
        Frame();
        Assert.Equal(new[] { "outer", "inner" }, _done);
    }

    // Unguarded, the exception would escape the worker thread and end the process.
    [Fact]
    public void A_worker_that_throws_is_logged_marked_failed_and_still_completes()
    {
        using var log = new LogCapture();
        QVThreadData? seen = null;
        var r = QVThread.sStartThread(new QVThreadFunction(_ => throw new InvalidOperationException("disk gone")),
            new QVThreadDoneFunction(() => _done.Add("completed")), null);
        seen = r;
        // The failed worker must still set isDone, otherwise this wait would run out and the
        // completion would not follow.
        WaitDone(r);
        Frame();
        Assert.Equal(new[] { "completed" }, _done);
        Assert.True(seen.isFailed);
        Assert.Contains("disk gone", seen.errorText);
        Assert.Contains(log.Errors, e => e.StartsWith("QVThread error : ") && e.Contains("disk gone"));
    }

    // Literally, quit would run the completion at once while the worker still writes its results.
    [Fact]
    public void Quit_while_running_asks_the_worker_to_stop_and_completes_after_it_left()
    {
        // Holds the worker back until Set is called, so quit and the first pass surely happen
        // while it is still running.
        using var release = new ManualResetEventSlim();
        bool sawCancel = false;
        bool workerLeft = false;
        var r = QVThread.sStartThread(new QVThreadFunction(p =>
        {
            var self = (QVThreadData)p[0];
            // The time limit lets the worker leave by itself even if the test fails before
            // releasing it.
            release.Wait(_bound);
            sawCancel = self.isCancelled;
            // Set as the worker's last step, so the completion can tell whether it ran before or
            // after the worker finished.
            workerLeft = true;
        }), new QVThreadDoneFunction(() => _done.Add(workerLeft ? "after worker" : "too early")), null);

        r.quit();
        Assert.Empty(_done);
        Assert.True(r.isCancelled);
        // This pass sees a cancelled record whose worker is still busy, and must keep it for later
        // instead of completing it.
        Frame();
        Assert.Empty(_done);

        release.Set();
        WaitDone(r);
        Frame();
        Assert.Equal(new[] { "after worker" }, _done);
        Assert.True(sawCancel);
        Assert.False(r.isAlive());
        Frame();
        Assert.Single(_done);
    }

    [Fact]
    public void Quit_of_a_record_outside_the_service_still_completes_once_the_worker_left()
    {
        using var release = new ManualResetEventSlim();
        var r = new QVThreadData(new QVThreadFunction(_ => release.Wait(_bound)), Done("own"), null);
        // Started directly and not through sStartThread, on a freshly reset registry. The
        // completion must still wait for the worker and arrive with a pass.
        r.start();
        r.quit();
        release.Set();
        WaitDone(r);
        Frame();
        Assert.Equal(new[] { "own" }, _done);
    }

    // Literally, a record whose thread could not start stayed not done and never completed.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_thread_that_cannot_start_completes_as_failed_on_the_next_pass_once(bool throughTheService)
    {
        using var log = new LogCapture();
        var saved = QVThreadData.newThread;
        // The thread factory is static, so the finally block has to put the saved one back, or
        // later tests could not start threads either.
        QVThreadData.newThread = _ => throw new OutOfMemoryException("no thread left");
        bool worked = false;
        QVThreadData r;
        try
        {
            var work = new QVThreadFunction(_ => worked = true);
            if (throughTheService)
            {
                r = QVThread.sStartThread(work, Done("failed"), null);
            }
            else
            {
                r = new QVThreadData(work, Done("failed"), null);
                r.start();
            }
        }
        finally
        {
            QVThreadData.newThread = saved;
        }

        // The failure neither escapes from start nor runs the completion inside it. No WaitDone is
        // needed, because the failed state is already set when start returns.
        Assert.Empty(_done);
        Assert.True(r.isFailed);
        Assert.Contains("no thread left", r.errorText);
        Assert.Contains(log.Errors, e => e.StartsWith("QVThread error : ") && e.Contains("no thread left"));
        // The first pass delivers the completion and the second shows that it is not repeated.
        Frame();
        Frame();
        Assert.Equal(new[] { "failed" }, _done);
        Assert.False(worked);
        Assert.False(r.isAlive());
        // Holds for both cases, so a manager is registered even when the record was started
        // directly.
        Assert.Equal(0, QVObject.sGetObject<QVThread>("ThreadManager")!.runningCount);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_runs_once_and_does_not_hold_back_others()
    {
        using var log = new LogCapture();
        // Started first, so its exception is thrown before the good completion has had its turn in
        // the same pass.
        var bad = QVThread.sStartThread(null, new QVThreadDoneFunction(() => { _done.Add("bad"); throw new InvalidOperationException("cb"); }), null);
        var good = QVThread.sStartThread(null, Done("good"), null);
        WaitDone(bad, good);
        Frame();
        Frame();
        Assert.Equal(new[] { "bad", "good" }, _done);
        Assert.Contains(log.Errors, e => e.Contains("cb"));
    }

    [Fact]
    public void Restarting_a_finished_record_runs_the_worker_again()
    {
        int runs = 0;
        // Each run may use a different thread, hence the interlocked increment here and the
        // volatile read at the end.
        var r = new QVThreadData(new QVThreadFunction(_ => Interlocked.Increment(ref runs)), null, new object[] { "x" });
        Assert.Equal(new object[] { r, "x" }, r.paramsData);
        Assert.False(r.isAlive());
        r.start();
        WaitDone(r);
        r.start();
        WaitDone(r);
        // Waits for the count itself, so the result does not hang on which of the two runs the
        // last WaitDone observed.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) == 2, _bound));
    }
}
