namespace QVFramework;

/// <summary>Holder of a worker function; called on the worker thread with the record first.</summary>
public class QVThreadFunction
{
    public delegate void QVThreadVoidDelegate(object[] p);

    public QVThreadVoidDelegate? doneDelegate;

    public QVThreadFunction(QVThreadVoidDelegate? call) => doneDelegate = call;

    public void call(object[] p) => doneDelegate?.Invoke(p);
}
