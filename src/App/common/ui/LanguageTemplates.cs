/*
 * Builds the object carrying the language table and assigns its CSV by UI culture; the text is not
 * parsed here, so LanguageManager.Init must run before lookups.
 */
using System.Globalization;
using Engine;

namespace App.Common.UI
{
    /// <summary>The language table's template: the CSV resource of the system's language (Japanese or English).</summary>
    public static class LanguageTemplates
    {
        /// <summary>
        /// Region is ignored: ja-JP gives strings_ja, while fr-FR falls back to strings_en.
        /// </summary>
        public static string ResourceNameFor(CultureInfo culture) =>
            culture.TwoLetterISOLanguageName == "ja" ? "strings_ja" : "strings_en";

        public static Template<LanguageManager> LanguageManager() => new(parent =>
        {
            var obj = new GameObject("LanguageManager", parent);
            var manager = obj.AddComponent<LanguageManager>();
            var name = ResourceNameFor(CultureInfo.CurrentUICulture);
            manager.StringsData = Resources.Load(name) ?? throw new InvalidOperationException($"The language resource '{name}' is missing.");
            return obj;
        });
    }
}
