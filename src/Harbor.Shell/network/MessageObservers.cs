namespace NetWork.UDP;

/// <summary>
/// The handler lists through which one UDP connection reports timeouts, failures and received messages.
/// Lists change on the main thread while the connection's worker threads notify: each notification calls
/// the list as it was when the notification began.
/// </summary>
public sealed class MessageObservers : IDestroy
{
    public ProcessTimeout? mTimeoutProcess;
    public ProcessError? mErrorProcess;
    public ProcessPackage? mRecvProcess;

    public void AddTimeoutProcessEvent(ProcessTimeout e) => mTimeoutProcess += e;

    public void RemoveTimeoutProcessEvent(ProcessTimeout e) => mTimeoutProcess -= e;

    public void AddErrorProcessEvent(ProcessError e) => mErrorProcess += e;

    public void RemoveErrorProcessEvent(ProcessError e) => mErrorProcess -= e;

    public void AddRecvProcessEvent(ProcessPackage e) => mRecvProcess += e;

    public void RemoveRecvProcessEvent(ProcessPackage e) => mRecvProcess -= e;

    // A failing handler ends this notification (later handlers are skipped) but must never reach the
    // worker thread that raised it.
    public void TimeoutNotify(int ttype, int disconnectTime)
    {
        var handlers = mTimeoutProcess;
        if (handlers is null) return;
        try
        {
            handlers(ttype, disconnectTime);
        }
        catch (Exception failure)
        {
            ReportHandlerFailure(failure);
        }
    }

    public void ErrorNotify(int errCode, string strMsg)
    {
        var handlers = mErrorProcess;
        if (handlers is null) return;
        try
        {
            handlers(errCode, strMsg);
        }
        catch (Exception failure)
        {
            ReportHandlerFailure(failure);
        }
    }

    public void Broadcast(byte[] package)
    {
        var handlers = mRecvProcess;
        if (handlers is null) return;
        try
        {
            handlers(package);
        }
        catch (Exception failure)
        {
            ReportHandlerFailure(failure);
        }
    }

    public void Clear()
    {
        mTimeoutProcess = null;
        mErrorProcess = null;
        mRecvProcess = null;
    }

    public void DestroySelf() => Clear();

    static void ReportHandlerFailure(Exception failure) => zxlogger.logerror(failure);
}
