namespace App.Common.Util
{
    /// <summary>Pass-through queries to the attribution SDK.</summary>
    public static class AdUtility
    {
        /// <summary>The attribution SDK's identifier of this device, or null while it has none.</summary>
        public static string GetAdjustID() => null;

        /// <summary>Asks for the advertising identifier; the SDK calls <paramref name="callback"/> later, on a thread of its choosing.</summary>
        public static void GetAdvertisingID(System.Action<string> callback) { }
    }
}
