/// <summary>Why the Lua game did not start: one sentence naming the module, the line and what to do, and
/// the Lua traceback when there is one.</summary>
public sealed record LuaStartFailure(string Message, string? Traceback)
{
    /// <summary>The message and the traceback as one block, as the log and the error screen show them.</summary>
    public override string ToString() => Traceback is null ? Message : Message + "\n" + Traceback;
}
