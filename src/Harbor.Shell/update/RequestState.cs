namespace NetWork.Http;

/// <summary>Where an HTTP request of Lua's stands.</summary>
public enum RequestState
{
    None = 0,
    /// <summary>Sent, no response yet.</summary>
    Waiting = 1,
    /// <summary>The response body is being read.</summary>
    Reading = 2,
    /// <summary>The result is fixed.</summary>
    Done = 3,
}
