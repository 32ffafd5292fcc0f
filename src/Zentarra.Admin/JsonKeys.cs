using System.Text.Json;

namespace Zentarra.Admin;

/// <summary>A key given twice in one JSON object is a typing mistake: which value was meant is not ours to guess.</summary>
public static class JsonKeys
{
    /// <summary>Throws a usage error naming the first key that appears twice in one object (with where it is).</summary>
    public static void RefuseDuplicates(string json)
    {
        using var document = JsonDocument.Parse(json);
        Walk(document.RootElement, "");
    }

    private static void Walk(JsonElement element, string where)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    var path = where.Length == 0 ? property.Name : where + "." + property.Name;
                    if (!seen.Add(property.Name))
                        throw new UsageException($"The document has the key \"{path}\" twice; give each key once.");
                    Walk(property.Value, path);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                    Walk(item, $"{where}[{i++}]");
                break;
        }
    }
}
