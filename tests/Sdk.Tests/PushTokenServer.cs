using App.Common.Util;

namespace Sdk.Tests;

/// <summary>
/// The operator development server, shared by the tests of the "dev server" collection, taking
/// push tokens with <see cref="AccessKey"/>. The push-token address and access key reach the app
/// through its settings (environment), set before anything reads them; a settings file of the
/// machine's user is kept out of the way.
/// </summary>
public sealed class PushTokenServer : DevServerFixture
{
    public const string AccessKey = "SdkTests0Access0Key0000000000000";

    public PushTokenServer() : base(AccessKey)
    {
        Environment.SetEnvironmentVariable("TARNE_TARN_API_URL", Server.TokenAddress.ToString());
        Environment.SetEnvironmentVariable("TARNE_TARN_ACCESS_KEY", AccessKey);
        Settings.FilePath = Path.Combine(WebRoot, "no-settings.json");
        Settings.Reload();
    }
}

[CollectionDefinition("dev server")]
public sealed class DevServerCollection : ICollectionFixture<PushTokenServer>;
