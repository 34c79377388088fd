namespace Harbor.DemoServer.Realtime;

/// <summary>
/// How many sessions the realtime endpoint keeps and for how long. Any well-formed first datagram makes a
/// session (the protocol has no handshake), so the count is capped and a session that never delivered a
/// whole message goes sooner than one that did.
/// </summary>
/// <param name="MaxClients">Sessions kept at once; a new client past this is ignored until one goes.</param>
/// <param name="PendingTimeout">Silence after which a session that never delivered a message is dropped.</param>
/// <param name="IdleTimeout">Silence after which any session is dropped.</param>
public sealed record RealtimeLimits(int MaxClients, TimeSpan PendingTimeout, TimeSpan IdleTimeout)
{
    public static RealtimeLimits Default { get; } = new(256, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30));
}
