using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Platform.Sdk;

/// <summary>
/// Stand-in for the push-messaging service of the crash-reporting and analytics SDK: this
/// install's registration token, and the notification-permission request. The token is made once
/// per install (random, in the shape of a real registration token) and kept in
/// "&lt;data&gt;/sdk/messaging-token", so every later request, also after a restart, yields the same
/// text. Both requests complete on a worker thread; tests make them fail, stall or slow down with
/// <see cref="TokenBehaviour"/> and <see cref="PermissionBehaviour"/>.
/// </summary>
public static partial class Messaging
{
    public const string TokenFileName = "messaging-token";

    private static readonly InstallIdentifier Token = new(TokenFileName, "Messaging", MakeToken, IsWellFormedToken);
    private static int _permissionRequests;

    public static SdkBehaviour TokenBehaviour { get; } = new();
    public static SdkBehaviour PermissionBehaviour { get; } = new();

    /// <summary>How many notification-permission requests were made in this process.</summary>
    public static int PermissionRequests => Volatile.Read(ref _permissionRequests);

    public static string TokenPath(string dataDir) => Token.PathIn(dataDir);

    /// <summary>Asks for this install's registration token.</summary>
    public static Task<string> GetTokenAsync()
    {
        var dataDir = SdkStorage.DataDirectory;
        return TokenBehaviour.Run(() => Token.GetOrCreate(dataDir));
    }

    /// <summary>
    /// Asks for the permission to show push messages. This desktop stand-in shows nothing for it
    /// (the system prompt belongs to the app's own permission request); it completes, or fails,
    /// as <see cref="PermissionBehaviour"/> says.
    /// </summary>
    public static Task RequestPermissionAsync()
    {
        Interlocked.Increment(ref _permissionRequests);
        return PermissionBehaviour.Run(() => true);
    }

    /// <summary>A token like the real ones: a 22-character instance part, ":APA91b", then 134 characters.</summary>
    private static string MakeToken() => RandomUrlText(22) + ":APA91b" + RandomUrlText(134);

    internal static bool IsWellFormedToken(string text) => TokenShape().IsMatch(text);

    [GeneratedRegex("^[A-Za-z0-9_-]{22}:APA91b[A-Za-z0-9_-]{134}$")]
    private static partial Regex TokenShape();

    internal static string RandomUrlText(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    public static void Reset()
    {
        TokenBehaviour.Reset();
        PermissionBehaviour.Reset();
        Token.Reset();
        Interlocked.Exchange(ref _permissionRequests, 0);
    }
}
