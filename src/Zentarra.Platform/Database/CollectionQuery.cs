namespace Zentarra.Platform.Database;

/// <summary>How to read a collection: an optional top-level field to order by, its direction, a maximum count.</summary>
public sealed record CollectionQuery(string? OrderBy = null, bool Descending = false, int? Limit = null)
{
    public void Validate()
    {
        if (OrderBy is not null)
            DocumentPath.ValidateFieldName(OrderBy);
        if (Limit is < 0)
            throw new ArgumentOutOfRangeException(nameof(Limit), Limit, "A collection read limit cannot be negative.");
    }
}
