using System.Collections;
using Basics;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;
using Harbor.Lua;
using Harbor.Shell;

namespace Managers;

/// <summary>
/// The only bridge to the native game SDK: two synchronous calls into it, and the messages it sends back to
/// this manager's scene object, delivered to Lua's callback with their "GameMethod" number. Failures of the
/// calls are absorbed. Main thread only; the SDK's messages are taken here once per frame.
/// </summary>
public class SdkManager : SingletonOjbect
{
    const string SettingsSection = "sdk";
    const string EntryClassSetting = "javaClassPath";
    const string GameMethodMember = "GameMethod";

    /// <summary>The SDK's entry class, a build setting read when the manager is created.</summary>
    public string JavaClassPath = string.Empty;

    /// <summary>Lua's receiver of every SDK message: (GameMethod, the whole message).</summary>
    public Action<int, string>? sdk_callback;

    static INativeSdk? Sdk => PlatformServices.For(ShellEnvironment.Engine).NativeSdk;

    public string getSdkInfo(int ttype)
    {
        try
        {
            return Sdk?.GetSdkInfo(JavaClassPath, ttype) ?? string.Empty;
        }
        catch (Exception failure)
        {
            zxlogger.logerror($"getSdkInfo({ttype}) failed: {failure.Message}");
            return string.Empty;
        }
    }

    public bool callSdkInfo(int ttype, string param)
    {
        try
        {
            return Sdk?.CallSdkInfo(JavaClassPath, ttype, param ?? string.Empty, SceneObject.Name) ?? true;
        }
        catch (Exception failure)
        {
            zxlogger.logerror($"callSdkInfo({ttype}) failed: {failure.Message}");
            return true;
        }
    }

    /// <summary>A message from the SDK: a JSON object with an integer "GameMethod"; anything else is logged and dropped.</summary>
    public void sdkCallBack(string param)
    {
        JsonData message = jsontool.newwithstring(param);
        if (message.Type != JsonType.Object || !message.ContainsKey(GameMethodMember) || message[GameMethodMember] is not { Type: JsonType.Int } method)
        {
            EngineLog.Warning($"SDK message without an integer \"{GameMethodMember}\" dropped: {param}");
            return;
        }
        sdk_callback?.Invoke(method.GetInt(), param);
    }

    /// <summary>The callback belonged to the previous game's Lua.</summary>
    public override IEnumerator LaunchOne()
    {
        ReplaceCallback(null);
        return base.LaunchOne();
    }

    public void ReplaceCallback(Action<int, string>? callback)
    {
        if (ReferenceEquals(sdk_callback, callback)) return;
        LuaFunction.ReleaseCallback(sdk_callback);
        sdk_callback = callback;
    }

    protected override void Awake()
    {
        ShellEnvironment.Settings.TryGetSection(SettingsSection, out var section);
        JavaClassPath = section.GetString(EntryClassSetting, string.Empty);
    }

    protected override void Update()
    {
        if (Sdk is not { } sdk) return;
        while (sdk.TryTakeMessage(out NativeSdkMessage message)) Deliver(message);
    }

    // The SDK addresses its answers to a scene object by name, as it was told in callSdkInfo.
    static void Deliver(NativeSdkMessage message)
    {
        var receiver = ShellEnvironment.Engine.Find(message.Receiver)?.GetComponent<SdkManager>();
        if (receiver is null)
        {
            EngineLog.Warning($"SDK message for \"{message.Receiver}\", which is not there, dropped: {message.Payload}");
            return;
        }
        receiver.sdkCallBack(message.Payload);
    }
}
