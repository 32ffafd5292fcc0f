namespace Zentarra.TestSupport.Faults;

/// <summary>The kinds of document store calls a <see cref="FaultyDocumentStore"/> can fail or hold.</summary>
public enum StoreOperation
{
    Get,
    Update,
    Set,
    Add,
    Delete,
    Query,
    Batch,
    Listen,
    ListenQuery,
}
