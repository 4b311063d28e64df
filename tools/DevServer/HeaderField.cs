namespace DevServer;

/// <summary>One header field of a received request, as it came over the wire.</summary>
public sealed record HeaderField(string Name, string Value);
