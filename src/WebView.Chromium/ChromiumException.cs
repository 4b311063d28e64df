namespace WebView.Chromium;

/// <summary>A browser operation could not be carried out (browser missing, gone, or refusing a command).</summary>
public class ChromiumException : Exception
{
    public ChromiumException(string message) : base(message) { }
    public ChromiumException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A script evaluated in the page threw; <see cref="Exception.Message"/> is the page's description.</summary>
public sealed class ChromiumScriptException : ChromiumException
{
    public ChromiumScriptException(string message) : base(message) { }
}

/// <summary>The browser did not answer a command in time; the command may still complete later.</summary>
public sealed class ChromiumTimeoutException : ChromiumException
{
    public ChromiumTimeoutException(string message) : base(message) { }
}
