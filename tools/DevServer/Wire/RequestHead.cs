namespace DevServer.Wire;

/// <summary>The head of one HTTP/1.1 request as sent: method, request target and the header fields in arrival order.</summary>
internal sealed record RequestHead(string Method, string Target, IReadOnlyList<HeaderField> Headers);
