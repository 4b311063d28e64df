using System.Reflection;

namespace Platform.Device;

/// <summary>
/// The installed app's package information: version name and version code, read from the app
/// assembly's build metadata ("VersionName", "VersionCode"), which the build writes from one
/// place. Each call reads them again, like a query to the system.
/// </summary>
public static class PackageManager
{
    /// <summary>The assembly that carries the app's version; the shell sets it at start.</summary>
    public static Assembly? AppAssembly { get; set; }

    public sealed record PackageInfo(string versionName, int versionCode);

    public static PackageInfo GetPackageInfo()
    {
        var asm = AppAssembly ?? throw new InvalidOperationException("The app's package is not known.");
        string? Meta(string key) => asm.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        var name = Meta("VersionName") ?? throw new InvalidOperationException("The package declares no version name.");
        var codeText = Meta("VersionCode") ?? throw new InvalidOperationException("The package declares no version code.");
        if (!int.TryParse(codeText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code))
            throw new InvalidOperationException($"The package's version code '{codeText}' is not a number.");
        return new PackageInfo(name, code);
    }
}

/// <summary>The system's API level, from the device profile the engine runs with.</summary>
public static class BuildVersion
{
    public static int SDK_INT => Engine.EngineHost.RequireCurrent().Device.ApiLevel;
}
