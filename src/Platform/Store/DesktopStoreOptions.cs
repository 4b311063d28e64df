using System.Globalization;
using Engine;

namespace Platform.Store;

/// <summary>The names of the app settings the store reads (<see cref="DesktopStoreOptions.Settings"/>).</summary>
public static class StoreSettings
{
    /// <summary>Setting: path of a product catalogue file used instead of the built-in one.</summary>
    public const string CataloguePathSetting = "store_catalogue";

    /// <summary>Setting: the key of the receipt signatures (a secret; never logged).</summary>
    public const string StoreKeySetting = "store_key";

    /// <summary>Setting: the storefront (a region code such as "JP") whose currency the player pays in; unset, the region of the player's language.</summary>
    public const string StorefrontSetting = "store_storefront";

    /// <summary>Setting: seconds after which a purchase paid later is paid.</summary>
    public const string DeferredDelaySetting = "store_deferred_seconds";
}

/// <summary>How one <see cref="DesktopStore"/> runs. Unset members take the app's settings (<see cref="Settings"/>), else built-in defaults.</summary>
public sealed class DesktopStoreOptions
{
    /// <summary>The key receipts are signed with when no store key is set. It only has to match the development server's default.</summary>
    public const string DevelopmentStoreKey = "DevStore0Local0Receipt0Key000000";

    /// <summary>Folder of the store's files. Null: "store" under the host's data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Product catalogue file. Null: the "store_catalogue" setting, else the built-in catalogue.</summary>
    public string? CataloguePath { get; set; }

    /// <summary>The storefront (a region code such as "DE"). Null: the "store_storefront" setting, else the region of the player's language.</summary>
    public string? Storefront { get; set; }

    /// <summary>
    /// Reads the receipt key when a receipt is signed (so a changed setting applies at once).
    /// Null: the "store_key" setting. An empty key means the development key.
    /// </summary>
    public Func<string?>? StoreKey { get; set; }

    /// <summary>Time after which a purchase the player pays later is paid (real time). Null: the "store_deferred_seconds" setting, else 10 s.</summary>
    public TimeSpan? DeferredPaymentDelay { get; set; }

    /// <summary>
    /// Reads an app setting by name with a default (name, default → value), when the store needs it
    /// (so a changed setting applies at once). Null: only the built-in defaults apply.
    /// </summary>
    public Func<string, string, string>? Settings { get; set; }

    /// <summary>What answers initializations and purchases. Null: the player, on the purchase sheet (<see cref="PurchaseSheetAnswerer"/>).</summary>
    public IStoreAnswerer? Answerer { get; set; }

    /// <summary>Whether builders offer the Google-Play-like configuration part (with its deferred-purchase listener).</summary>
    public bool OffersGooglePlayConfiguration { get; set; } = true;

    private string Setting(string name, string defaultValue) => Settings?.Invoke(name, defaultValue) ?? defaultValue;

    internal string ResolveDataDirectory(EngineHost host) => DataDirectory ?? Path.Combine(host.Options.ResolveDataDir().TrimEnd('/'), "store");

    internal string? ResolveCataloguePath()
    {
        if (CataloguePath != null) return CataloguePath;
        var setting = Setting(StoreSettings.CataloguePathSetting, "");
        return setting.Length > 0 ? setting : null;
    }

    internal string? ResolveStorefront()
    {
        if (Storefront != null) return Storefront;
        var setting = Setting(StoreSettings.StorefrontSetting, "");
        return setting.Length > 0 ? setting : null;
    }

    internal string ResolveStoreKey()
    {
        var key = StoreKey != null ? StoreKey() : Setting(StoreSettings.StoreKeySetting, "");
        return string.IsNullOrEmpty(key) ? DevelopmentStoreKey : key;
    }

    internal bool UsesDevelopmentKey()
    {
        var key = StoreKey != null ? StoreKey() : Setting(StoreSettings.StoreKeySetting, "");
        return string.IsNullOrEmpty(key);
    }

    internal TimeSpan ResolveDeferredPaymentDelay()
    {
        if (DeferredPaymentDelay is { } d) return d < TimeSpan.Zero ? TimeSpan.Zero : d;
        var text = Setting(StoreSettings.DeferredDelaySetting, "");
        if (text.Length == 0) return TimeSpan.FromSeconds(10);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds < 86400 * 365)
            return TimeSpan.FromSeconds(seconds);
        Log.Error($"Store: the setting {StoreSettings.DeferredDelaySetting} must be a number of seconds, not \"{text}\"; 10 s are used.");
        return TimeSpan.FromSeconds(10);
    }
}
