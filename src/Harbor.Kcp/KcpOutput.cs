namespace Harbor.Kcp;

/// <summary>
/// Writes one datagram. The bytes belong to the session and are valid only during the call: copy them to keep
/// them.
/// </summary>
public delegate void KcpOutput(ReadOnlySpan<byte> datagram);
