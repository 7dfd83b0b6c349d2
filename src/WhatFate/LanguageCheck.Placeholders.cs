using WhatFate.Game;
using WhatFate.Platform.Text;

namespace WhatFate;

public static partial class LanguageCheck
{
    /// <summary>
    /// Texts with placeholders are measured as a player may meet them: filled with a long value
    /// they can really hold, in the table's own language, and put together as the code puts them
    /// (a save's message is its reason and the name the broken file was kept under).
    /// </summary>
    internal static class Placeholders
    {
        /// <summary>The name a broken save is kept under: as long as <see cref="SaveGame"/> makes it.</summary>
        public const string KeptFile = "save.json.broken-20270103-161502";

        /// <summary>A place name as a save may carry it, at the length the title shows at most.</summary>
        public const string PlaceName = "TheLighthouseKeepersCellar";

        public const string Percent = "100";

        private static readonly GameTextEntry[] Reasons =
        [
            GameText.SaveUnreadable, GameText.SaveEmpty, GameText.SaveTooLarge, GameText.SaveNotAFile, GameText.SaveNotOurs,
            GameText.SaveOtherVersion, GameText.SaveNoPlace, GameText.SaveDamaged, GameText.SaveLostPlace,
        ];

        /// <summary>How to fill the text of <paramref name="g"/> for measuring, or null when it has no placeholder.</summary>
        /// <param name="places">The route's places: a chapter's name is filled with the longest of their titles.</param>
        public static Func<StringTable, string, string>? Filler(GameTextEntry g, IReadOnlyList<RoutePlace> places)
        {
            if (!g.English.Contains("{0}", StringComparison.Ordinal))
            {
                return null;
            }
            if (g == GameText.SaveCannotContinue || g == GameText.SaveFromBackup)
            {
                return (table, text) => Fill(text, LongestReason(table)) + " " + Fill(Text(table, GameText.SaveKeptAs), KeptFile);
            }
            string LongestTitle(StringTable table) =>
                places.Select(p => p.TitleKey is { } key ? table.Find(key) ?? p.TitleEnglish : p.TitleEnglish).DefaultIfEmpty("").MaxBy(t => t.Length)!;
            if (g == GameText.SaveGoesOnBefore)
            {
                return (table, text) => Fill(text, PlaceName).Replace("{1}", LongestTitle(table), StringComparison.Ordinal);
            }
            if (g == GameText.PlaceCannotOpen || g == GameText.LastPlayed)
            {
                return (table, text) => Fill(text, LongestTitle(table));
            }
            string value = g == GameText.SaveKeptAs ? KeptFile : g == GameText.SaveLostPlace ? PlaceName : g == GameText.Percent ? Percent : "";
            return (_, text) => Fill(text, value);
        }

        private static string LongestReason(StringTable table) =>
            Reasons.Select(r => Fill(Text(table, r), PlaceName)).MaxBy(r => r.Length)!;

        private static string Text(StringTable table, GameTextEntry g) => table.Find(g.Key) ?? g.English;

        private static string Fill(string text, string value) => text.Replace("{0}", value, StringComparison.Ordinal);
    }
}
