using Platform.Device;

namespace App.Common.Util
{
    /// <summary>The app's version name and code and the system's API level, asked of the platform on every call.</summary>
    public static class AndroidVersion
    {
        public static string GetAppVersion() => GetPackageInfo().versionName;

        public static string GetBuildNo() => GetPackageInfo().versionCode.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public static int GetApiLevel() => BuildVersion.SDK_INT;

        private static PackageManager.PackageInfo GetPackageInfo() => PackageManager.GetPackageInfo();
    }

    /// <summary>The iOS counterparts; this build has no iOS version information.</summary>
    public static class IOSVersion
    {
        public static string? GetAppVersion() => null;
        public static string? GetBuildNo() => null;
    }
}
