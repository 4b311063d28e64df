namespace App.Common.Util
{
    /// <summary>Registers the push-messaging token with the push-token service.</summary>
    public static class TarnUtil
    {
    }
}
