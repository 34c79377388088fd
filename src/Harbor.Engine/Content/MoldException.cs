namespace Harbor.Engine.Content;

/// <summary>A fault in a template; caught inside the template code and turned into one log line.</summary>
internal sealed class MoldException(string message) : Exception(message);
