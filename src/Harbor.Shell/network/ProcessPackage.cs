namespace NetWork.UDP;

/// <summary>One whole received message, already decompressed.</summary>
public delegate void ProcessPackage(byte[] package);
