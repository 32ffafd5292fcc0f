using Zentarra.Platform.Database;

namespace Zentarra.Cloud.OtherGames;

/// <summary>One of the family's other games as the operators listed it.</summary>
public sealed record GameEntry(string Id, string Name, string Icon, string? Link)
{
    /// <summary>
    /// The entry of a <c>games</c> document, or null when it has no <c>name</c> or no text <c>icon</c>:
    /// such a document cannot be shown and is left out.
    /// </summary>
    public static GameEntry? From(DocumentSnapshot doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (!DocumentText.TryText(doc, "name", out var name)) return null;
        if (!doc.Fields.TryGetValue("icon", out var icon) || icon is not string address || address.Trim().Length == 0) return null;
        // The link is only needed when the entry is tapped; a missing one shows then.
        var link = DocumentText.TryText(doc, "link", out var text) ? text : null;
        return new GameEntry(doc.Id, name, address.Trim(), link);
    }
}
