using System.Collections;
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

/// <summary>
/// The app-wide gateway through which screens change the signed-in player's data. One lives for the
/// whole run on a kept node; a second one destroys itself. Writes are timed routines that the caller
/// starts on its own object, so their outcome steps end with the caller's screen while the database
/// call already issued still completes.
/// </summary>
public sealed partial class FirebaseController : Component
{
    /// <summary>The one live gateway, kept on the running launch's app.</summary>
    public static FirebaseController? instance => LaunchState.Current.App?.Single<FirebaseController>();

    private IActivities? _activities;
    private IDisposable? _pointsListener;
    private string? _pointsUserId;

    public readonly UiEvent0 onCashoutCompleted = new();
    public readonly UiEvent0 onCashoutFailed = new();
    public readonly UiEvent0 onPasswordResetSend = new();
    public readonly UiEvent0 onMailUpdated = new();
    public readonly UiEvent0 onMailFailed = new();
    /// <summary>A points write has succeeded and the shared record holds the new total.</summary>
    public readonly UiEvent0 onPointChange = new();

    /// <summary>The activity logger on the gateway's own object (looked up when first needed, so its order on the node does not matter).</summary>
    public IActivities? activities => _activities ??= GetComponent<IActivities>();

    /// <summary>The database's shared default instance.</summary>
    public IDocumentStore db => GameServices.Current.Db;

    /// <summary>The user id whose document the points listener follows, if any.</summary>
    public string? ListeningUserId => _pointsUserId;

    private ILog Log => Node?.App?.Log ?? NullLog.Instance;

    private static IAuthService Auth => GameServices.Current.Auth;

    protected override void Awake()
    {
        if (!KeepSingleInstance())
            return;
        _activities = GetComponent<IActivities>();
    }

    protected override void OnDestroy()
    {
        StopListeningForPoints();
    }

    // ---- points listener ----

    /// <summary>
    /// Follows the player's document and replaces the shared <see cref="User"/> at every snapshot.
    /// One registration at a time: a new call replaces the previous one, so an earlier account's
    /// document can never overwrite the record of the account signed in now.
    /// </summary>
    public void ListenForPoints(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var path = DocumentPath.Combine("users", userId);
        StopListeningForPoints();
        _pointsUserId = userId;
        IDisposable? registration = null;
        registration = db.Listen(path,
            snapshot =>
            {
                if (ReferenceEquals(registration, _pointsListener))
                    OnUserSnapshot(snapshot);
            },
            error => Log.Error($"Points listener on {path} failed: {error.Message}"));
        _pointsListener = registration;
    }

    /// <summary>Removes the points listener (sign-out, account deletion).</summary>
    public void StopListeningForPoints()
    {
        _pointsListener?.Dispose();
        _pointsListener = null;
        _pointsUserId = null;
    }

    private void OnUserSnapshot(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists)
        {
            // A vanished document (a deleted account) would make an empty record; the flow that
            // deleted it signs the player out.
            Log.Warn($"The user document {snapshot.Path} does not exist; the shared record stays as it is.");
            return;
        }
        User user;
        try
        {
            user = User.FromJson(DocumentJson.ToJson(snapshot.Fields, indented: true));
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Error($"The user document {snapshot.Path} could not be read: {e.Message}");
            return;
        }
        Log.Info(user.UserId ?? "");
        Log.Info(user.TotalPoints ?? "");
    }

    // ---- password reset ----

    /// <summary>Asks for a password-reset mail; <see cref="onPasswordResetSend"/> follows whether it worked or not.</summary>
    public void SendPasswordResetEmail(string? email)
    {
        if (string.IsNullOrEmpty(email))
            return;
        // The authentication service tracks its own request as pending work.
        _ = SendPasswordResetEmailAsync(email);
    }

    private async Task SendPasswordResetEmailAsync(string email)
    {
        try
        {
            await Auth.SendPasswordResetEmailAsync(email);
            Log.Info("Password reset mail requested.");
        }
        catch (Exception e)
        {
            Log.Error("Password reset mail failed: " + Innermost(e).Message);
        }
        if (!IsDestroyed)
            onPasswordResetSend.Invoke();
    }

    // ---- the routine pattern ----

    /// <summary>
    /// Yielded by a routine to wait for one database call. Once the call has completed it stops
    /// waiting, logging the error text first when the call faulted; it never looks at the result.
    /// </summary>
    public sealed class WaitForTaskCompletion : WaitObject
    {
        private readonly ILog _log;
        private bool _reported;

        public WaitForTaskCompletion(Task task, ILog? log = null)
        {
            this.task = task ?? throw new ArgumentNullException(nameof(task));
            _log = log ?? NullLog.Instance;
        }

        public Task task { get; }

        public bool keepWaiting
        {
            get
            {
                if (!task.IsCompleted)
                    return true;
                if (task.IsFaulted && !_reported)
                {
                    _reported = true;
                    _log.Error(task.Exception!.ToString());
                }
                return false;
            }
        }

        public override bool KeepWaiting => keepWaiting;
    }

    /// <summary>
    /// Issues one database call; a call that throws before it starts (a bad value, no store) becomes a
    /// faulted task, so every outcome goes through the same wait and outcome step.
    /// </summary>
    internal static Task Issue(Func<Task> call)
    {
        try
        {
            var task = call();
            // Observed here so an outcome step that never runs (its screen closed) leaves no unobserved fault.
            task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>The signed-in player's id at this moment, or null.</summary>
    internal static string? CurrentUserId => GameServices.Current.Auth.CurrentUser?.Uid;

    internal static string UserDocumentPath(string userId) => DocumentPath.Combine("users", userId);

    /// <summary>A field update of the signed-in player's document in <paramref name="collection"/>, as one call.</summary>
    private Task UpdateSignedInDocument(string collection, IReadOnlyDictionary<string, object?> fields)
    {
        var userId = CurrentUserId;
        if (userId == null)
            return Task.FromException(new InvalidOperationException("No player is signed in."));
        return Issue(() => db.UpdateAsync(DocumentPath.Combine(collection, userId), fields));
    }

    /// <summary>One field update of the player's document, waited for; logs and raises as asked.</summary>
    private IEnumerator UpdateRoutine(string collection, IReadOnlyDictionary<string, object?> fields, bool logOutcome,
        Action? onSuccess = null)
    {
        var task = UpdateSignedInDocument(collection, fields);
        yield return new WaitForTaskCompletion(task, Log);
        if (!task.IsCompletedSuccessfully)
        {
            if (logOutcome) Log.Error("Update Error");
            yield break;
        }
        if (logOutcome) Log.Info("Update Done");
        onSuccess?.Invoke();
    }

    internal static Exception Innermost(Exception e)
    {
        while (e.InnerException != null)
            e = e.InnerException;
        return e;
    }

    /// <summary>The network failure the player already knows from the wheels, for a store that could not be reached.</summary>
    public const string NetworkFailedText = "Network Connection Failed!";

    /// <summary>What a player is shown for a failed store call: the network failure, or the store's own words.</summary>
    internal static string FailureText(Exception e) => IsUnreachable(e) ? NetworkFailedText : Innermost(e).Message;

    /// <summary>Whether the store could not be reached or its answer was lost (a write may then have landed).</summary>
    internal static bool IsUnreachable(Exception e)
    {
        for (Exception? at = e; at != null; at = at.InnerException)
        {
            if (at is DocumentStoreUnreachableException) return true;
            if (at is AggregateException { InnerExceptions.Count: 1 } one && IsUnreachable(one.InnerExceptions[0])) return true;
        }
        return false;
    }
}
