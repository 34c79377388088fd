using System.Collections;
using Basics;

namespace Managers;

/// <summary>The UDP manager: holds at most one realtime connection. Every launch starts without one.</summary>
public class UdpManager : SingletonOjbect
{
    public override IEnumerator LaunchOne()
    {
        DestorySocket();
        return base.LaunchOne();
    }

    /// <summary>Closes the realtime connection, if any. No connection can be opened before the realtime
    /// client exists, so there is nothing to close yet.</summary>
    public void DestorySocket()
    {
    }
}
