namespace Harbor.Kcp;

/// <summary>The command byte of a segment.</summary>
internal static class KcpCommand
{
    public const byte Push = 81;
    public const byte Ack = 82;
    public const byte WindowProbe = 83;
    public const byte WindowTell = 84;
}
