using Harbor.Kcp;

namespace NetWork.UDP;

/// <summary>
/// The adapter between a client and its KCP session: the session writes its datagrams through
/// <see cref="Output"/>, and the receive thread hands every whole received message, still compressed, to
/// <see cref="Receive"/>. The session lends each datagram only for the call and keeps its buffers itself.
/// </summary>
public sealed class UdpHandle
{
    /// <summary>Writes one datagram.</summary>
    public KcpOutput? Out;

    /// <summary>Takes one whole received message.</summary>
    public Action<byte[]>? Recv;

    public void Output(ReadOnlySpan<byte> buffer) => Out?.Invoke(buffer);

    public void Receive(byte[] buffer) => Recv?.Invoke(buffer);
}
