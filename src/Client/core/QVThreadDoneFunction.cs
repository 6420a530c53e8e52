namespace QVFramework;

/// <summary>Holder of a completion callback; called on the main thread.</summary>
public class QVThreadDoneFunction
{
    public delegate void QVThreadVoidDelegate();

    public QVThreadVoidDelegate? doneDelegate;

    public QVThreadDoneFunction(QVThreadVoidDelegate? call) => doneDelegate = call;

    public void call() => doneDelegate?.Invoke();
}
