namespace QVFramework;

/// <summary>
/// One request of the worker-thread service. <see cref="threadCall"/> runs on its own worker thread
/// (work made from a script function runs on the main thread, in the service's pass); everything else
/// on the main thread. The two sides share only the volatile flags below (the worker
/// writes its results and <see cref="errorText"/> before it sets <see cref="isDone"/>, the main thread
/// reads <see cref="isDone"/> first), <see cref="process"/> and what the worker function writes into
/// its parameters.
/// </summary>
public class QVThreadData
{
    /// <summary>Set by the worker when it has left the worker function, normally or by an exception.</summary>
    public volatile bool isDone;

    public Thread? thread;

    /// <summary>Progress, published by the worker function; the service never writes it.</summary>
    public volatile float process;

    public QVThreadDoneFunction? doneFunction;
    public QVThreadFunction? callFunction;
    public object[] paramsData;

    /// <summary>
    /// Set by <see cref="quit"/> while the worker runs: the worker function should watch it (it gets its
    /// record as <c>p[0]</c>) and return early; the completion then runs with it still set.
    /// </summary>
    public volatile bool isCancelled;

    /// <summary>Set when the worker function threw; <see cref="errorText"/> holds the exception's text.</summary>
    public volatile bool isFailed;

    public string? errorText;

    /// <summary>The service whose list holds this record, so that it is listed once.</summary>
    internal QVThread? owner;

    // Work made from a script function: the script state belongs to the main thread, so the service
    // runs it there at its next pass instead of on a worker.
    private bool mRunsOnMainThread;

    /// <summary>Makes the worker thread; replaceable so that a thread that cannot start can be shown.</summary>
    internal static Func<ThreadStart, Thread> newThread = body => new Thread(body) { IsBackground = true, Name = "QVThread" };

    public QVThreadData(QVThreadFunction? call, QVThreadDoneFunction? done, object[]? p)
    {
        callFunction = call;
        doneFunction = done;
        paramsData = new object[1 + (p?.Length ?? 0)];
        paramsData[0] = this;
        p?.CopyTo(paramsData, 1);
    }

    public void start()
    {
        if (thread != null && !isDone)
        {
            // A running worker cannot be stopped from outside; a second one would share this record.
            isCancelled = true;
            QVLog.LogError("QVThread error : the previous worker of this request is still running", QVLog.LogType.Other);
            return;
        }
        thread = null;
        isDone = false;
        isCancelled = false;
        isFailed = false;
        errorText = null;
        if (isScriptWork())
        {
            mRunsOnMainThread = true;
            QVThread.sTrack(this);
            return;
        }
        try
        {
            var worker = newThread(threadCall);
            thread = worker;
            worker.Start();
        }
        catch (Exception e)
        {
            // Completed as failed by the service's next pass, like a worker that threw.
            thread = null;
            fail(e);
            isDone = true;
            QVThread.sTrack(this);
        }
    }

    private bool isScriptWork() =>
        callFunction?.doneDelegate is { } work && Array.Exists(work.GetInvocationList(), d => d.Target is IQVScriptDelegateTarget);

    /// <summary>Runs work handed to the main thread; called by the service's pass before it collects.</summary>
    internal void runOnMainThread()
    {
        if (!mRunsOnMainThread) return;
        mRunsOnMainThread = false;
        threadCall();
    }

    public bool isAlive() => thread != null && thread.IsAlive;

    /// <summary>
    /// Collects the record and runs its completion here. While the worker still runs it only asks it to
    /// stop: the completion runs once the worker has left, from the service's pass, marked cancelled.
    /// </summary>
    public void quit()
    {
        if (thread != null && !isDone)
        {
            isCancelled = true;
            QVThread.sTrack(this);
            return;
        }
        if (mRunsOnMainThread)
        {
            // Ended before the service ran its work: the work never runs.
            mRunsOnMainThread = false;
            isCancelled = true;
            isDone = true;
        }
        thread = null;
        var done = doneFunction;
        doneFunction = null;
        callFunction = null;
        done?.doneDelegate?.Invoke();
    }

    /// <summary>The worker thread's body. Nothing escapes it: an exception would end the process.</summary>
    public void threadCall()
    {
        try
        {
            var call = callFunction;
            call?.doneDelegate?.Invoke(paramsData);
        }
        catch (Exception e)
        {
            fail(e);
        }
        finally
        {
            isDone = true;
        }
    }

    private void fail(Exception e)
    {
        errorText = e.ToString();
        isFailed = true;
        try
        {
            QVLog.LogError("QVThread error : " + e, QVLog.LogType.Other);
        }
        catch
        {
            // The log sink failing must not take the process down either.
        }
    }
}
