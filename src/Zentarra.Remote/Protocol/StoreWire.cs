/*
 * Turns document snapshots, collections, commits and change messages into JSON text and back. The
 * writing methods pass a callback to Write, which runs it on a Utf8JsonWriter and returns the
 * finished string. The reading methods take an already parsed JsonElement and fetch mandatory
 * properties through Require and RequireString, which raise FormatException when one is missing or
 * of the wrong kind. Field maps go through TypedJson in both directions, and ReadCommit replays
 * its operations into a WriteBatch. The class keeps no state, so its property names and kind names
 * must match between each writer and its reader.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Zentarra.Platform.Database;

namespace Zentarra.Remote.Protocol;

/// <summary>
/// The JSON the game and the server exchange for documents. Field values travel in the embedded
/// store's typed form (<see cref="TypedJson"/>), so every kind comes back exactly; a document is
/// <c>{"path","exists","version","fields"}</c>, a commit <c>{"operations":[{"kind","path","fields"|"version"}]}</c>.
/// </summary>
public static class StoreWire
{
    public const string DocumentRoute = "/v1/documents/get";
    public const string CollectionRoute = "/v1/documents/collection";
    public const string CommitRoute = "/v1/documents/commit";
    public const string ListenRoute = "/v1/documents/listen";
    public const string ContentType = "application/json";

    /// <summary>
    /// One message of a listening stream: the changes of listened documents and collections since the
    /// last one, each with the document's state when read, and the horizon to resume from. A resync
    /// (the resume point was older than the changes the server still keeps) carries instead the current
    /// state of every listened document; a listener of a query reads it again.
    /// </summary>
    public static string WriteChanges(IEnumerable<(long Seq, DocumentSnapshot Snapshot)> changes, long horizon, bool resync = false) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteNumber("horizon", horizon);
        // Written only for a resync; ReadChanges takes a missing property as false.
        if (resync)
            writer.WriteBoolean("resync", true);
        writer.WriteStartArray("changes");
        foreach (var (seq, snapshot) in changes)
        {
            writer.WriteStartObject();
            // DocumentStreamListener orders news by the larger of this number and the document's
            // version, so both have to travel.
            writer.WriteNumber("seq", seq);
            writer.WritePropertyName("document");
            WriteDocument(writer, snapshot);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>
    /// ToArray reads every change at once, because a JsonElement can no longer be used after its
    /// JsonDocument is disposed. Fetching "changes" first also proves that the element is an
    /// object, which the TryGetProperty call for "resync" needs.
    /// </summary>
    public static (IReadOnlyList<(long Seq, DocumentSnapshot Snapshot)> Changes, long Horizon, bool Resync) ReadChanges(JsonElement element) =>
        (Require(element, "changes").EnumerateArray().Select(c => (Require(c, "seq").GetInt64(), ReadDocument(Require(c, "document")))).ToArray(),
            Require(element, "horizon").GetInt64(),
            element.TryGetProperty("resync", out var resync) && resync.ValueKind == JsonValueKind.True);

    public static string WriteDocument(DocumentSnapshot snapshot) => Write(writer => WriteDocument(writer, snapshot));

    public static string WriteCollection(IReadOnlyList<DocumentSnapshot> documents) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteStartArray("documents");
        foreach (var document in documents)
            WriteDocument(writer, document);
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    public static string WriteCommit(IReadOnlyList<WriteOperation> operations) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteStartArray("operations");
        foreach (var operation in operations)
        {
            writer.WriteStartObject();
            writer.WriteString("kind", KindName(operation.Kind));
            writer.WriteString("path", operation.Path);
            if (operation.Fields is not null)
            {
                writer.WritePropertyName("fields");
                // The encoded fields are copied in unchecked, so Encode must return exactly one
                // complete JSON value or the whole commit becomes unreadable.
                writer.WriteRawValue(TypedJson.Encode(operation.Fields), skipInputValidation: true);
            }
            // Only an expectation carries a version. ReadCommit demands it for "expect" and
            // ignores it for the other kinds.
            if (operation.Kind == WriteKind.ExpectVersion)
                writer.WriteNumber("version", operation.ExpectedVersion);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>
    /// A document whose "exists" is absent or false becomes a Missing snapshot, and neither
    /// "fields" nor "version" is looked for. For an existing document both are mandatory.
    /// </summary>
    public static DocumentSnapshot ReadDocument(JsonElement element)
    {
        var path = RequireString(element, "path");
        if (!element.TryGetProperty("exists", out var exists) || !exists.GetBoolean())
            return DocumentSnapshot.Missing(path);
        var fields = TypedJson.Decode(Require(element, "fields").GetRawText(), path);
        return new DocumentSnapshot(path, true, fields, Require(element, "version").GetInt64());
    }

    /// <summary>
    /// The array is filled before returning, since GetCollectionAsync disposes the JSON document
    /// right after this call.
    /// </summary>
    public static IReadOnlyList<DocumentSnapshot> ReadCollection(JsonElement element) =>
        Require(element, "documents").EnumerateArray().Select(ReadDocument).ToArray();

    /// <summary>
    /// Reads a commit and checks it as <see cref="WriteBatch"/> checks its operations; a malformed one
    /// fails with <see cref="FormatException"/> or <see cref="ArgumentException"/>.
    /// </summary>
    public static IReadOnlyList<WriteOperation> ReadCommit(JsonElement element)
    {
        // Operations are added in the order they arrive, and the batch applies its own checks to
        // each one as it is added.
        var batch = new WriteBatch();
        foreach (var item in Require(element, "operations").EnumerateArray())
        {
            var path = RequireString(item, "path");
            var kind = RequireString(item, "kind");
            switch (kind)
            {
                case "set":
                    batch.Set(path, ReadFields(item, path));
                    break;
                case "update":
                    batch.Update(path, ReadFields(item, path));
                    break;
                case "delete":
                    batch.Delete(path);
                    break;
                case "expect":
                    var version = Require(item, "version");
                    // The kind is tested first because TryGetInt64 throws on anything but a
                    // number. So 0 and 7 pass, while -1, 1.5 and the text "7" end in the
                    // FormatException below.
                    if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt64(out var expected) || expected < 0)
                        throw new FormatException($"The expected version of {path} is not a whole number of at least 0.");
                    batch.ExpectVersion(path, expected);
                    break;
                default:
                    throw new FormatException($"Unknown write kind '{kind}'.");
            }
        }
        return batch.Operations;
    }

    /// <summary>
    /// Translates an InvalidDocumentException from the decoder into FormatException, keeping
    /// ReadCommit's promise about its failures; StoreError.From answers that type with status 400.
    /// </summary>
    private static OrderedFields ReadFields(JsonElement item, string path)
    {
        try
        {
            return TypedJson.Decode(Require(item, "fields").GetRawText(), path);
        }
        catch (InvalidDocumentException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>
    /// These names are the case labels of ReadCommit, so a new kind has to be added in both places.
    /// ExpectVersion, for example, travels as "expect".
    /// </summary>
    private static string KindName(WriteKind kind) => kind switch
    {
        WriteKind.Set => "set",
        WriteKind.Update => "update",
        WriteKind.Delete => "delete",
        WriteKind.ExpectVersion => "expect",
        _ => throw new ArgumentException($"Unknown write kind {kind}."),
    };

    private static void WriteDocument(Utf8JsonWriter writer, DocumentSnapshot snapshot)
    {
        writer.WriteStartObject();
        writer.WriteString("path", snapshot.Path);
        writer.WriteBoolean("exists", snapshot.Exists);
        // A missing document is sent with its path and "exists": false only, which is all
        // ReadDocument needs to build a Missing snapshot.
        if (snapshot.Exists)
        {
            writer.WriteNumber("version", snapshot.Version);
            writer.WritePropertyName("fields");
            writer.WriteRawValue(TypedJson.Encode(snapshot.Fields), skipInputValidation: true);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// The object test comes first because TryGetProperty throws InvalidOperationException on
    /// arrays, texts and numbers. A property that is present but JSON null passes here;
    /// RequireString then rejects it by its kind.
    /// </summary>
    private static JsonElement Require(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
            ? value
            : throw new FormatException($"'{name}' is missing.");

    private static string RequireString(JsonElement element, string name)
    {
        var value = Require(element, name);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"'{name}' is not text.");
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        // 256 bytes is only the starting size; the buffer grows as needed.
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the text may be taken
        // only after this block; earlier it would lack its end.
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
