using Platform.Sdk;

namespace App.Common.Util
{
    /// <summary>Pass-through queries to the attribution SDK.</summary>
    public static class AdUtility
    {
        /// <summary>The attribution SDK's identifier of this device, or null while it has none.</summary>
        public static string? GetAdjustID() => Attribution.GetAdid();

        /// <summary>Asks for the advertising identifier; the SDK calls <paramref name="callback"/> later, on a worker thread.</summary>
        public static void GetAdvertisingID(System.Action<string?> callback) => Attribution.GetAdvertisingId(callback);
    }
}
