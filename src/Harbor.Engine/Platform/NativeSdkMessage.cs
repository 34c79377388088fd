namespace Harbor.Engine.Platform;

/// <summary>A message from the native SDK for the "sdkCallBack" method of the scene object named <paramref name="Receiver"/>.</summary>
public readonly record struct NativeSdkMessage(string Receiver, string Payload);
