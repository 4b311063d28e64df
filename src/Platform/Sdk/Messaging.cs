using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;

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

    // Only its path is read from this one; the token itself is the host's.
    private static readonly InstallIdentifier TokenFile = new(TokenFileName, "Messaging", MakeToken, IsWellFormedToken);

    /// <summary>What the service keeps for one host (one run of the app).</summary>
    private sealed class State
    {
        public readonly InstallIdentifier Token = new(TokenFileName, "Messaging", MakeToken, IsWellFormedToken);
        public readonly SdkBehaviour TokenBehaviour = new();
        public readonly SdkBehaviour PermissionBehaviour = new();
        public int PermissionRequests;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    public static SdkBehaviour TokenBehaviour => S.Value.TokenBehaviour;
    public static SdkBehaviour PermissionBehaviour => S.Value.PermissionBehaviour;

    /// <summary>How many notification-permission requests were made in this run.</summary>
    public static int PermissionRequests => S.ValueOrNull is { } s ? Volatile.Read(ref s.PermissionRequests) : 0;

    public static string TokenPath(string dataDir) => TokenFile.PathIn(dataDir);

    /// <summary>Asks for this install's registration token.</summary>
    public static Task<string> GetTokenAsync()
    {
        var dataDir = SdkStorage.DataDirectory;
        var s = S.Value;
        return s.TokenBehaviour.Run(() => s.Token.GetOrCreate(dataDir));
    }

    /// <summary>
    /// Asks for the permission to show push messages. This desktop stand-in shows nothing for it
    /// (the system prompt belongs to the app's own permission request); it completes, or fails,
    /// as <see cref="PermissionBehaviour"/> says.
    /// </summary>
    public static Task RequestPermissionAsync()
    {
        var s = S.Value;
        Interlocked.Increment(ref s.PermissionRequests);
        return s.PermissionBehaviour.Run(() => true);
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
}
