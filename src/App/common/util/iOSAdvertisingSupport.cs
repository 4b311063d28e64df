namespace App.Common.Util
{
    /// <summary>The tracking-authorization operations; this platform has no tracking prompt and gives fixed answers.</summary>
    public static class iOSAdvertisingSupport
    {
        public static bool IsNotDetermined() => false;

        public static void RequestAuthorizationTracking() { }

        public static int GetAuthorizationTrackingStatus() => -1;
    }
}
