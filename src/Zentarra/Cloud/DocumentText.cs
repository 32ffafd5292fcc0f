using System.Globalization;
using System.Text.Json;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

/// <summary>The text form of an operator-written field, whatever value the operators stored.</summary>
public static class DocumentText
{
    /// <summary>False when the field is missing or null; otherwise its text as the player reads it.</summary>
    public static bool TryText(DocumentSnapshot doc, string field, out string text)
    {
        text = "";
        if (!doc.Fields.TryGetValue(field, out var value) || value is null) return false;
        text = value switch
        {
            string s => s,
            bool b => b ? "True" : "False",
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            DateTimeOffset t => t.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture),
            _ => JsonSerializer.Serialize(DocumentJson.ToJsonNode(value)),
        };
        return true;
    }
}
