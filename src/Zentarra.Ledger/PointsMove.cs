using Zentarra.Platform.Database;

namespace Zentarra.Cloud.Ledger;

/// <summary>
/// One movement of the signed-in player's points, committed all or nothing together with its ledger
/// entry and anything else that belongs to it (a claim time, a claim index, a cash-out request).
/// </summary>
public sealed record PointsMove(long Amount, PointsSource Source)
{
    /// <summary>What the movement refers to (a cash-out request id, an achievement track and index).</summary>
    public string? Reference { get; init; }

    /// <summary>Why an operator moved the points; kept in the entry.</summary>
    public string? Reason { get; init; }

    /// <summary>Other top-level fields of the user document written in the same commit.</summary>
    public IReadOnlyDictionary<string, object?>? AlsoSet { get; init; }

    /// <summary>
    /// Checked against the freshly read user document inside the commit; a text refuses the movement
    /// with that message and nothing is written (a claim already taken, a balance too small).
    /// </summary>
    public Func<DocumentSnapshot, string?>? Guard { get; init; }

    /// <summary>
    /// Like <see cref="Guard"/>, for checks that read further documents through the transaction (a
    /// request still pending); what it reads must be unchanged at the commit.
    /// </summary>
    public Func<DocumentTransaction, DocumentSnapshot, Task<string?>>? GuardAsync { get; init; }

    /// <summary>Further writes staged in the same commit (given the transaction and the user document).</summary>
    public Action<DocumentTransaction, DocumentSnapshot>? Stage { get; init; }

    /// <summary>A negative movement that would leave less than zero is refused with this text.</summary>
    public string InsufficientMessage { get; init; } = "Not Enough Amount";
}

/// <summary>How a <see cref="PointsMove"/> ended.</summary>
public sealed record PointsMoveResult(bool Succeeded, string? Message, long? NewTotal, string? EntryId)
{
    public static PointsMoveResult Ok(long newTotal, string entryId) => new(true, null, newTotal, entryId);
    public static PointsMoveResult Refused(string message) => new(false, message, null, null);
}

/// <summary>Thrown inside a points commit to refuse it; carries the player's message.</summary>
public sealed class PointsMoveRefusedException(string message) : Exception(message);
