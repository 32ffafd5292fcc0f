namespace Zentarra.Server.Auth;

/// <summary>
/// A deleted account's documents on the server: its user document and everything under it go in the
/// deletion's transaction, each with a change row so listeners hear of it, under the store's own path
/// locks so no commit of them runs in between. Nothing under the id outlives the account.
/// </summary>
internal static class PlayerDocuments
{
    public static async Task<int> RemoveAsync(AuthDb db, string uid, DateTimeOffset now)
    {
        var root = "users/" + uid;
        var paths = new List<string>();
        await using (var list = db.Command("SELECT path FROM documents WHERE path = $1 OR starts_with(path, $2)", root, root + "/"))
        await using (var reader = await list.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                paths.Add(reader.GetString(0));
        if (paths.Count == 0)
            return 0;
        var locked = paths.ToArray();
        await db.ExecuteAsync(
            "SELECT count(pg_advisory_xact_lock(k)) FROM (SELECT DISTINCT hashtextextended(p, 0) AS k FROM unnest($1::text[]) AS p ORDER BY 1) AS keys",
            (object)locked);
        return await db.ExecuteAsync("""
            WITH removed AS (DELETE FROM documents WHERE path = ANY($1) RETURNING path, parent)
            INSERT INTO changes (seq, path, parent, committed_at) SELECT nextval('change_seq'), path, parent, $2 FROM removed
            """, locked, now.UtcDateTime);
    }
}
