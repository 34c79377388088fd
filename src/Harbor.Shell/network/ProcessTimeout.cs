namespace NetWork.UDP;

/// <summary>A connection-quality report: state (1 normal, 2 slow, 3 lost) and milliseconds since data last arrived.</summary>
public delegate void ProcessTimeout(int ttype, int disconnectTime);
