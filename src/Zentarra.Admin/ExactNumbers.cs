using System.Globalization;
using System.Text.Json.Nodes;

namespace Zentarra.Admin;

/// <summary>
/// A number an operator writes is stored as written or not at all: a whole number beyond 64 bits
/// would become a rounded floating-point number, and a too large one infinity.
/// </summary>
public static class ExactNumbers
{
    public const string WholeRange = "from -9223372036854775808 to 9223372036854775807";

    /// <summary>Throws a usage error naming <paramref name="field"/> when the JSON number cannot be kept exactly.</summary>
    public static void Check(JsonValue number, string field)
    {
        var raw = number.ToJsonString();
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0)
        {
            if (!long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                throw new UsageException($"\"{field}\": {raw} is a whole number beyond what a document keeps ({WholeRange}); " +
                                         $"store it as text (\"{raw}\") instead.");
            return;
        }
        var stored = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(stored))
            throw new UsageException($"\"{field}\": {raw} is too large for a number (the largest is about 1.7976931348623157E+308).");
        var kept = stored.ToString("R", CultureInfo.InvariantCulture);
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var written)
            && decimal.TryParse(kept, NumberStyles.Float, CultureInfo.InvariantCulture, out var back)
            && written != back)
            throw new UsageException($"\"{field}\": {raw} would be stored as {kept} (a number keeps about 15 significant digits); " +
                                     $"store it as text (\"{raw}\") instead.");
    }
}
