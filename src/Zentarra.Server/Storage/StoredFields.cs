using Zentarra.Platform.Database;

namespace Zentarra.Server.Storage;

/// <summary>
/// A document's fields as kept in the <c>fields</c> jsonb column: the typed form of <see cref="TypedJson"/>
/// (<c>{"t":"i","v":12}</c>), so SQL can reach a top-level value as <c>fields->'name'->'v'</c>. jsonb sorts
/// object keys, so the top-level order is kept in the <c>field_order</c> column and nested maps are
/// written as lists of [key, value] pairs.
/// </summary>
internal static class StoredFields
{
    public static (string Json, string[] Order) Encode(IReadOnlyDictionary<string, object?> fields) =>
        (TypedJson.Encode(fields, TypedJson.MapForm.Pairs), fields.Keys.ToArray());

    public static OrderedFields Decode(string json, string[] order, string documentPath)
    {
        var stored = TypedJson.Decode(json, documentPath);
        var fields = new OrderedFields(order.Length);
        foreach (var name in order)
            fields[name] = stored.TryGetValue(name, out var value)
                ? value
                : throw new InvalidDocumentException(documentPath, $"field '{name}' is listed but not stored");
        return fields;
    }
}
