namespace NetWork.UDP;

/// <summary>A connection failure: a <see cref="NetStatus"/> code and a text describing it.</summary>
public delegate void ProcessError(int errCode, string strMsg);
