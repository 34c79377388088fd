namespace Harbor.Engine.Platform;

/// <summary>
/// The native game SDK (accounts, payments, channel services): two static calls on its entry class, and
/// messages back to a scene object named in the second call. Request types and payloads are agreed between
/// the game's scripts and the SDK.
/// </summary>
public interface INativeSdk
{
    /// <summary>The entry class's "getSdkInfo" with <paramref name="type"/>. Throws when the call fails
    /// (no such class or method, an error inside the SDK).</summary>
    string GetSdkInfo(string entryClass, int type);

    /// <summary>The entry class's "callSdkInfo" with <paramref name="type"/>, <paramref name="param"/> and the
    /// name of the scene object that receives the answers. Throws when the call fails.</summary>
    bool CallSdkInfo(string entryClass, int type, string param, string receiverName);

    /// <summary>The oldest message the SDK has sent and nobody has taken yet. The SDK may send from any
    /// thread; the main thread takes them.</summary>
    bool TryTakeMessage(out NativeSdkMessage message);
}
