using System.Globalization;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>
/// The native game SDK on the desktop, scripted by the settings, so a game's login and payment flows run
/// without a device. "getSdkInfo" answers from "info" by request type; "callSdkInfo" sends the messages
/// listed under its type in "callbacks", the first after "callbackDelayMs" and each further one as long
/// again after the one before. In a message, "$param" stands for the call's parameter text. Calls for
/// another entry class than "javaClassPath" fail, as they would without that class. Thread-safe.
/// </summary>
internal sealed class DesktopNativeSdk : INativeSdk
{
    public const int DefaultCallbackDelayMs = 800;
    const string ParamPlaceholder = "$param";

    readonly string _entryClass;
    readonly int _delayMs;
    readonly Settings _info;
    readonly Settings _callbacks;
    readonly List<(long Due, NativeSdkMessage Message)> _pending = [];

    public DesktopNativeSdk(Settings section)
    {
        _entryClass = section.GetString("javaClassPath", string.Empty);
        _delayMs = Math.Max(0, section.GetInt("callbackDelayMs", DefaultCallbackDelayMs));
        section.TryGetSection("info", out _info);
        section.TryGetSection("callbacks", out _callbacks);
    }

    public string GetSdkInfo(string entryClass, int type)
    {
        CheckClass(entryClass);
        return _info.GetString(Key(type), string.Empty);
    }

    public bool CallSdkInfo(string entryClass, int type, string param, string receiverName)
    {
        CheckClass(entryClass);
        string[] answers = _callbacks.GetStringArray(Key(type));
        EngineLog.Info($"Desktop SDK: callSdkInfo({type}, {param}) from \"{receiverName}\"; {answers.Length} scripted answer(s) follow.");
        long now = Environment.TickCount64;
        lock (_pending)
        {
            for (int i = 0; i < answers.Length; i++)
                _pending.Add((now + (long)_delayMs * (i + 1), new NativeSdkMessage(receiverName, answers[i].Replace(ParamPlaceholder, param, StringComparison.Ordinal))));
        }
        return true;
    }

    public bool TryTakeMessage(out NativeSdkMessage message)
    {
        long now = Environment.TickCount64;
        lock (_pending)
        {
            // Sent in due order; equal times keep the order of the calls.
            int next = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Due <= now && (next < 0 || _pending[i].Due < _pending[next].Due)) next = i;
            }
            if (next < 0)
            {
                message = default;
                return false;
            }
            message = _pending[next].Message;
            _pending.RemoveAt(next);
            return true;
        }
    }

    void CheckClass(string entryClass)
    {
        if (_entryClass.Length == 0 || entryClass != _entryClass)
            throw new InvalidOperationException($"the SDK entry class \"{entryClass}\" does not exist (the desktop SDK is \"{_entryClass}\")");
    }

    static string Key(int type) => type.ToString(CultureInfo.InvariantCulture);
}
