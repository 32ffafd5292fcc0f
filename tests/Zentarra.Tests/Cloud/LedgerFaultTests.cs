/*
 * Runs each way of changing points against each fault of the store and then checks the books.
 * Operation turns the chosen path into a routine, Then marks its end, and the theory arms one
 * fault before starting it. A failing call lets the routine end by itself, while a hanging call is
 * held until the test releases it or closes the store. AssertExplained finally compares the user
 * document, the ledger entries and the extra writes, starting from a total of 1000.
 */
using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Cloud;

/// <summary>
/// Every way points move, against every store call of the move failing, hanging or never ending (the
/// program closes the store while the commit is held): afterwards the ledger explains the stored total,
/// and what belongs with a move (claim field, staged document) is there exactly when its entry is.
/// </summary>
[Collection(GameCollection.Name)]
public class LedgerFaultTests
{
    public enum Fault { None, ReadFails, LedgerReadFails, CommitFails, ReadHangs, CommitHangs, ProgramEndsInCommit }

    public enum PointsPath { SavePoints, BetPoints, MovePoints, DailyReward, FullUpdate, SignInOpening }

    /// <summary>
    /// Builds the full product, 6 paths by 7 faults, so 42 cases. A new member in either enum is
    /// picked up by itself, but a new path also needs an entry in Amounts and a case in Operation,
    /// whose default runs the sign-in opening.
    /// </summary>
    public static TheoryData<PointsPath, Fault> Cases()
    {
        var data = new TheoryData<PointsPath, Fault>();
        foreach (var path in Enum.GetValues<PointsPath>())
            foreach (var fault in Enum.GetValues<Fault>())
                data.Add(path, fault);
        return data;
    }

    private const string ClaimKey = "lastHourlyClaimByGame";
    private const string StagedPath = "cashouts/ledger-fault-test";

    [Theory]
    [MemberData(nameof(Cases))]
    public void After_any_fault_the_ledger_sum_equals_the_stored_total(PointsPath path, Fault fault)
    {
        using var game = new SignedInGame("1000");
        var faults = game.Game.Faults;
        // Only the hanging faults give a handle. The failing ones arm the injector and return null
        // like None, so a null means there is nothing to hold or release.
        HangHandle? held = fault switch
        {
            Fault.ReadFails => Fail(faults, StoreOperation.Get),
            Fault.LedgerReadFails => Fail(faults, StoreOperation.Query),
            Fault.CommitFails => Fail(faults, StoreOperation.Batch),
            Fault.ReadHangs => faults.HangNext(StoreOperation.Get),
            Fault.CommitHangs or Fault.ProgramEndsInCommit => faults.HangNext(StoreOperation.Batch),
            _ => null,
        };
        var done = false;
        game.OnMain(() => game.Caller.StartRoutine(Then(Operation(game, path), () => done = true)));

        if (held != null)
        {
            game.Pump(() => held.Reached.IsCompleted, "the held call");
            game.Settle();
            // The operation must not report its end while its store call is still open.
            Assert.False(done);
            if (fault == Fault.ProgramEndsInCommit)
            {
                // Closing the store with the commit held stands for the program ending. A fresh
                // store on the same folder then sees only what reached the disk, and on every path
                // that must be nothing of the move.
                game.Game.Services.Store.Dispose();
                using var reopened = new SqliteDocumentStore(game.Game.DataDir);
                AssertExplained(reopened, game.UserId, path, expectMoved: false);
                return;
            }
            held.Release();
        }
        // A released call goes on normally, so a hang followed by a release is expected to end
        // like a run without a fault.
        game.Pump(() => done, "the operation to end");
        game.Settle();

        // A full update reads no ledger, so a failing ledger read does not reach it.
        var failed = fault is Fault.ReadFails or Fault.CommitFails || fault == Fault.LedgerReadFails && path != PointsPath.FullUpdate;
        AssertExplained(game.Store, game.UserId, path, expectMoved: !failed);
        // After a success the record in memory must match the stored total. The full update is
        // left out because Operation sets its in-memory total to 5 on purpose, while 1000 has to
        // stay stored.
        if (!failed && path != PointsPath.FullUpdate)
            Assert.Equal(PointsText.FromStored(SignedInGame.Run(() => game.Store.GetAsync(game.UserPath))["totalPoints"]),
                User.instance!.TotalPoints);
    }

    private static HangHandle? Fail(FaultyDocumentStore faults, StoreOperation kind)
    {
        faults.FailNext(kind);
        return null;
    }

    /// <summary>
    /// The signed change each path makes to the starting 1000. BetPoints is called with "300" but
    /// takes points away, so it counts as -300 and leaves 700. The full update and the opening must
    /// not change the total.
    /// </summary>
    private static readonly Dictionary<PointsPath, long> Amounts = new()
    {
        [PointsPath.SavePoints] = 250,
        [PointsPath.BetPoints] = -300,
        [PointsPath.MovePoints] = -400,
        [PointsPath.DailyReward] = 120,
        [PointsPath.FullUpdate] = 0,
        [PointsPath.SignInOpening] = 0,
    };

    /// <summary>
    /// What expectMoved means depends on the path: a new ledger entry for the four that move
    /// points, the stored country for a full update, and the opening entry for the sign-in.
    /// </summary>
    private static void AssertExplained(IDocumentStore store, string uid, PointsPath path, bool expectMoved)
    {
        var user = SignedInGame.Run(() => store.GetAsync("users/" + uid));
        var balance = SignedInGame.Run(() => LedgerReader.CheckAsync(store, uid));
        var entries = SignedInGame.Run(() => LedgerReader.NewestAsync(store, uid, 10));
        Assert.False(balance.Drifted, $"stored {balance.StoredTotal}, ledger {balance.Sum}");
        var total = long.Parse(PointsText.FromStored(user["totalPoints"])!);
        // An opening entry only records the balance that was already there, so it does not count
        // as a move. It may remain even though the move itself failed.
        var moved = entries.Any(e => e.Source != PointsSource.Opening);
        // The expected total follows from the entries found, not from the fault. With a cash-out
        // entry it is 1000 - 400 = 600, without one it is still 1000.
        Assert.Equal(1000 + (moved ? Amounts[path] : 0), total);
        if (path is PointsPath.FullUpdate)
            Assert.Equal(expectMoved ? "Chile" : null, user["country"]);
        else if (path != PointsPath.SignInOpening)
            Assert.Equal(expectMoved, moved);
        // An empty ledger is accepted only as one not opened yet. Once there are entries, their
        // sum has to equal the stored total.
        if (balance.Entries > 0)
            Assert.Equal(total, balance.Sum);
        else
            Assert.True(balance.NotOpened);
        if (path == PointsPath.SignInOpening && expectMoved)
            Assert.Equal(PointsSource.Opening, Assert.Single(entries).Source);
        if (path == PointsPath.MovePoints)
        {
            // Compared with the entry actually found, since claim field, staged document and entry
            // have to be written together or not at all.
            Assert.Equal(moved, user.Contains(ClaimKey));
            Assert.Equal(moved, SignedInGame.Run(() => store.GetAsync(StagedPath)).Exists);
        }
    }

    private static IEnumerator Operation(SignedInGame game, PointsPath path)
    {
        var gateway = game.Gateway;
        switch (path)
        {
            case PointsPath.SavePoints:
                return gateway.SavePoints("250", PointsSource.HourlyWheel);
            case PointsPath.BetPoints:
                return gateway.BetPoints("300");
            case PointsPath.MovePoints:
                // The one path that carries extra writes: AlsoSet adds a field to the user
                // document, and Stage writes another document through the same transaction.
                return gateway.MovePoints(new PointsMove(-400, PointsSource.CashOut)
                {
                    Reference = "ledger-fault-test",
                    AlsoSet = new Dictionary<string, object?> { [ClaimKey] = new Dictionary<string, object?> { [game.AppKey] = 3L } },
                    Stage = (tx, _) => tx.Set(StagedPath, new Dictionary<string, object?> { ["userId"] = game.UserId }),
                });
            case PointsPath.DailyReward:
                return Await(new UserRepository(game.Game.Services.Game).UpdateDailyReward(User.instance!, 120));
            case PointsPath.FullUpdate:
                User.instance!.country = "Chile";
                // A wrong total is planted in memory. Saving the whole record must store the
                // country but not this 5, as the total may change only through the ledger.
                User.instance.TotalPoints = "5";
                return Await(new UserRepository(game.Game.Services.Game).UpdateUser(User.instance));
            default:
                return Await(PointsLedger.EnsureOpeningAsync(game.Game.Services.Game.Db, game.UserId));
        }
    }

    // A task as a routine step that ends with it, whatever its outcome.
    private static IEnumerator Await(Task task)
    {
        while (!task.IsCompleted)
            yield return null;
        // Reading the exception marks it as observed. The routine ends normally even if the task
        // failed, and the test judges the outcome by the store.
        _ = task.Exception;
    }

    /// <summary>
    /// The yielded body runs to its end before the callback, so the done flag is set only when the
    /// whole operation is over.
    /// </summary>
    private static IEnumerator Then(IEnumerator body, Action after)
    {
        yield return body;
        after();
    }
}
