using System.Globalization;
using System.Text.RegularExpressions;
using Zentarra.Account;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    /// <summary>
    /// Point amounts are read and written with the invariant culture, whatever the player's machine
    /// uses: a German or Turkish machine must never store "1.250" for 1250, nor read "0,5" as 5.
    /// Group separators are accepted only in their plain invariant form ("1,250").
    /// </summary>
    internal static class PointNumbers
    {
        private const NumberStyles Styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
            | NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowDecimalPoint
            | NumberStyles.AllowThousands;

        private static readonly Regex Grouped = new(@"^\s*[+-]?\d{1,3}(,\d{3})+(\.\d*)?[+-]?\s*$", RegexOptions.CultureInvariant);

        public static bool TryReadReal(string? text, out double value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text) || (text.Contains(',') && !Grouped.IsMatch(text)))
                return false;
            return double.TryParse(text, Styles, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
        }

        /// <summary>A 32-bit whole number; a fraction of zero ("300.0") is allowed, any other is not.</summary>
        public static bool TryReadWhole(string? text, out int value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text) || (text.Contains(',') && !Grouped.IsMatch(text)))
                return false;
            if (!decimal.TryParse(text, Styles, CultureInfo.InvariantCulture, out var number)
                || number != decimal.Truncate(number) || number < int.MinValue || number > int.MaxValue)
                return false;
            value = (int)number;
            return true;
        }

        /// <summary>Whole numbers as plain digits, fractions with a point, never an exponent.</summary>
        public static string FormatReal(double value) => PointsText.Format(value);

        public static string FormatWhole(long value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>A stored total (text, or a whole number written by a cash-out) as the record's text.</summary>
        public static string? StoredText(object? value) => value switch
        {
            string s => s,
            long l => FormatWhole(l),
            double d => FormatReal(d),
            _ => null,
        };
    }
}
