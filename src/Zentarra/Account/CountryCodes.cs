using System.Text.Json;

namespace Zentarra.Account;

/// <summary>One entry of the packaged country list: a country and its international calling code.</summary>
public sealed class CountryCodes
{
    /// <summary>The country's name.</summary>
    public string Country { get; set; } = "";

    /// <summary>The calling code (44, 90, 1684...), stored in the list as text of digits or as a number.</summary>
    public long Code { get; set; }

    /// <summary>
    /// The entries of a country list (a JSON array of objects with "country" and "code"), in file
    /// order; other keys are ignored. A code that is not a whole number fails the whole list.
    /// </summary>
    public static List<CountryCodes> FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new JsonException("The country list is not a JSON array.");
        var list = new List<CountryCodes>(doc.RootElement.GetArrayLength());
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new JsonException($"Entry {list.Count} of the country list is not a JSON object.");
            var entry = new CountryCodes();
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "country":
                        entry.Country = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString()!,
                            JsonValueKind.Null => "",
                            _ => throw new JsonException($"The country of entry {list.Count} is not text."),
                        };
                        break;
                    case "code":
                        entry.Code = IpModel.WholeNumber(p.Value);
                        break;
                }
            }
            list.Add(entry);
        }
        return list;
    }

    public override string ToString() => $"+{Code} {Country}";
}
