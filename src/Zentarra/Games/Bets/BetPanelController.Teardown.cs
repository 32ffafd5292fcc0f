using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;

namespace Zentarra.Games.Bets;

public sealed partial class BetPanelController
{
    /// <summary>
    /// The screen closes (the game is closing) with a bet under way: a win that was not claimed is
    /// paid, a ride pays what was last won, a running spin pays what it was drawn to pay, and a stake
    /// whose charge lands after the screen is gone is given back, since nothing will play for it.
    /// </summary>
    private void SettleOnTeardown()
    {
        var gateway = FirebaseController.instance;
        var log = App?.Log;
        int owed = _state switch
        {
            BetState.Won => PendingWin,
            BetState.Riding => _chargedStake * _wonStage.Factor(),
            BetState.Spinning when _decidedWin => _chargedStake * multipler.Factor(),
            _ => 0,
        };
        if (_state == BetState.Charging && _charge is { } charge && gateway != null)
        {
            var stake = Stake ?? 0;
            var reference = Reference + ":refund";
            _ = charge.ContinueWith(async t =>
            {
                if (t.Result.Succeeded) await gateway.MovePointsAsync(new PointsMove(stake, PointsSource.BetWin) { Reference = reference });
            }, TaskScheduler.FromCurrentSynchronizationContext()).Unwrap();
            log?.Info("The bet screen closed while its stake was being charged; the stake is given back once charged.");
            return;
        }
        if (owed <= 0) return;
        var userId = FirebaseController.CurrentUserId;
        if (userId == null || App == null)
        {
            log?.Error($"The bet screen closed with {owed} points won and no player signed in to pay them to.");
            return;
        }
        _state = BetState.Claiming;
        log?.Info($"The bet screen closed with {owed} points won; they are paid now.");
        // Off the main thread and tracked, so it completes even when the game is closing: the host waits
        // for tracked work before it closes the store. The points listener brings the new total back.
        var db = GameServices.Current.Db;
        var move = new PointsMove(owed, PointsSource.BetWin) { Reference = Reference + ":settled" };
        var payment = App.PendingWork.Track(Task.Run(() => PointsLedger.MoveAsync(db, userId, move)));
        _ = payment.ContinueWith(t =>
        {
            var failure = t.IsFaulted ? FirebaseController.Innermost(t.Exception!).Message : t.Result.Succeeded ? null : t.Result.Message;
            if (failure != null) log?.Error($"The {owed} points won when the bet screen closed could not be paid: {failure}");
        }, TaskScheduler.Default);
    }
}
