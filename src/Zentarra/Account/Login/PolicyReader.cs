using System.Globalization;
using Zentarra.Engine;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;

namespace Zentarra.Account;

/// <summary>Reads the privacy-policy text from its document; whatever the operators stored there is shown as text.</summary>
internal static class PolicyReader
{
    /// <summary>The policy text, or null (with a warning in the log) when it cannot be read.</summary>
    public static async Task<string?> Read(IDocumentStore db, AppConfig config, ILog log)
    {
        try
        {
            var snapshot = await db.GetAsync(DocumentPath.Combine(AuthRepository.PolicyCollection, config.PolicyDocumentId));
            if (!snapshot.Exists || !snapshot.Contains("policy"))
            {
                log.Warn($"The policy document {snapshot.Path} has no policy text.");
                return null;
            }
            return AsText(snapshot["policy"]);
        }
        catch (Exception e)
        {
            log.Warn("Reading the policy failed: " + AuthRepository.Innermost(e).Message);
            return null;
        }
    }

    private static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => DocumentJson.ToJsonNode(value)?.ToJsonString() ?? "",
    };
}
