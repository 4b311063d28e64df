using App.Common.Util;

namespace App.Common.User
{
    /// <summary>The player code, kept in the key-value store under "player_code".</summary>
    public static class UserConfig
    {
        private const string KEY_PLAYER_CODE = "player_code";

        public static string? GetPlayerCode() => CustomPlayerPrefs.GetStr(KEY_PLAYER_CODE, "");

        public static void SetPlayerCode(string playerCode)
        {
            CustomPlayerPrefs.SetStr(KEY_PLAYER_CODE, playerCode);
            CustomPlayerPrefs.Save();
        }
    }
}
