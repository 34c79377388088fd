using System.Collections.Concurrent;
using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>A native SDK that records its calls, answers what it is told and sends the messages it is given.</summary>
internal sealed class RecordingNativeSdk : INativeSdk
{
    readonly ConcurrentQueue<NativeSdkMessage> _messages = new();

    public List<string> Calls { get; } = [];

    public string Info { get; set; } = "";

    public bool CallResult { get; set; }

    /// <summary>When set, every call throws it, as a missing class or an error inside the SDK would.</summary>
    public Exception? Failure { get; set; }

    public string GetSdkInfo(string entryClass, int type)
    {
        Calls.Add($"getSdkInfo {entryClass} {type}");
        if (Failure is not null) throw Failure;
        return Info;
    }

    public bool CallSdkInfo(string entryClass, int type, string param, string receiverName)
    {
        Calls.Add($"callSdkInfo {entryClass} {type} {param} {receiverName}");
        if (Failure is not null) throw Failure;
        return CallResult;
    }

    public void Send(string receiver, string payload) => _messages.Enqueue(new NativeSdkMessage(receiver, payload));

    public bool TryTakeMessage(out NativeSdkMessage message) => _messages.TryDequeue(out message);
}
