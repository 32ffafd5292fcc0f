/*
 * Drives an AuthRepository directly against the services of a launched GameHarness and checks what
 * it returns, raises, stores and logs. Make builds the repository with its own in-memory log and
 * preferences and starts recording its state messages; a test then adds listeners for the other
 * events it cares about before it acts. Run carries the asynchronous calls to their end, while
 * work that goes on after a call has returned is polled for with SpinWait. Launching the harness
 * again restarts the game with its accounts kept, so a repository must be made after the last
 * launch.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Preferences;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Account;

/// <summary>The repository on the real embedded services, without a screen.</summary>
[Collection(GameCollection.Name)]
public class AuthRepositoryTests
{
    /// <summary>
    /// The listener is attached before the repository is handed out, so messages holds its state
    /// messages from the first one on, in order. The log and preferences start empty and belong to
    /// this repository, which lets tests assert on missing keys and on text that must not be
    /// logged.
    /// </summary>
    private static (AuthRepository Repository, List<string> Messages, MemoryLog Log, MemoryPreferences Preferences) Make(GameHarness game)
    {
        var log = new MemoryLog();
        var preferences = new MemoryPreferences();
        var repository = new AuthRepository(game.Services.Game, preferences, log);
        var messages = new List<string>();
        repository.authStateChangedEvent.AddListener(messages.Add);
        return (repository, messages, log, preferences);
    }

    [Fact]
    public void State_notifications_become_authenticated_only_for_a_new_account()
    {
        using var game = new GameHarness().Launch();
        var (repository, messages, log, _) = Make(game);
        var auth = game.Services.Auth;
        Run(repository.InitFirebase);

        repository.AuthStateChanged(auth, EventArgs.Empty);
        var account = Run(() => auth.CreateUserWithEmailAndPasswordAsync("state@example.com", Password));
        repository.AuthStateChanged(auth, EventArgs.Empty);
        repository.AuthStateChanged(auth, EventArgs.Empty);
        repository.AuthStateChanged(new object(), EventArgs.Empty);
        auth.SignOut();
        repository.AuthStateChanged(auth, EventArgs.Empty);

        // One message for each of the five direct calls: nobody signed in, the new account, the
        // same account again, a sender that is not the auth service, and after signing out. Only
        // the change to a new account gives "Authenticated"; repeating it for the same user gives
        // "Signed Out".
        Assert.Equal(new[] { "Signed Out", "Authenticated", "Signed Out", "Signed Out", "Signed Out" }, messages);
        Assert.True(log.Contains("Signed out " + account.Uid));
    }

    [Fact]
    public void An_account_still_signed_in_from_an_earlier_run_is_authenticated_at_the_first_notification()
    {
        using var game = new GameHarness().Launch();
        var auth = game.Services.Auth;
        // The dependency check has to run before the auth service is used, and no repository
        // exists yet to do it.
        Run(auth.CheckAndFixDependenciesAsync);
        Run(() => auth.CreateUserWithEmailAndPasswordAsync("kept@example.com", Password));
        // The second launch stands for the next run of the game. Services are fetched again
        // afterwards, since the auth variable above belongs to the earlier run.
        game.Launch();

        var (repository, messages, _, _) = Make(game);
        Run(repository.InitFirebase);
        repository.AuthStateChanged(game.Services.Auth, EventArgs.Empty);

        Assert.Equal(new[] { "Authenticated" }, messages);
    }

    [Fact]
    public void Login_runs_the_dependency_check_first_when_it_has_not_reported_available()
    {
        using var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "late@example.com");
        var (repository, _, _, _) = Make(game);
        // Guards the premise: InitFirebase is deliberately not called, so Login has to run the
        // check by itself.
        Assert.NotEqual(DependencyStatus.Available, repository.dependencyStatus);

        var id = Run(() => repository.Login("late@example.com", Password));

        Assert.Equal(uid, id);
        Assert.Equal(DependencyStatus.Available, repository.dependencyStatus);
        // Login must also leave the repository holding the live auth service, as later calls work
        // through that field.
        Assert.Same(game.Services.Auth, repository.auth);
    }

    [Fact]
    public void Registration_raises_the_completion_with_the_new_id_before_it_returns()
    {
        using var game = new GameHarness().Launch();
        var (repository, _, _, _) = Make(game);
        var completed = new List<string>();
        repository.onVerifyCompletted.AddListener(completed.Add);

        var id = Run(() => repository.Register("fresh@example.com", Password));

        // The list is read right after Register is done with no further waiting, so an event
        // raised later would leave it empty.
        Assert.Equal(new[] { id }, completed);
    }

    [Fact]
    public void A_typed_code_without_any_earlier_request_fails_as_not_valid()
    {
        using var game = new GameHarness().Launch();
        var (repository, _, _, _) = Make(game);
        var errors = new List<string>();
        repository.onCredentialError.AddListener(errors.Add);
        Run(repository.InitFirebase);

        // No code was requested and the preferences are empty, so there is no verification id to
        // check against. The error is then the bare text, without the colon and service message
        // that a wrong code gives.
        Run(() => repository.VerifyReceivedPhoneCode("123456", "someone@example.com"));

        Assert.Equal(new[] { "Phone verification failed" }, errors);
    }

    [Fact]
    public void A_wrong_code_fails_with_the_services_message()
    {
        using var game = new GameHarness().Launch();
        var (repository, _, _, preferences) = Make(game);
        var errors = new List<string>();
        repository.onCredentialError.AddListener(errors.Add);
        Run(repository.InitFirebase);
        Run(() => game.Services.Auth.CreateUserWithEmailAndPasswordAsync("code@example.com", Password));
        repository.VerifyPhoneNumber("+905551112233");
        // VerifyPhoneNumber returns before the id has arrived, so the test waits for the stored
        // key; typing a code earlier would hit the case with no request instead.
        Assert.True(SpinWait.SpinUntil(() => preferences.HasKey(AuthRepository.VerificationIdKey), TimeSpan.FromSeconds(20)));

        // The test relies on the issued code not being 000000.
        Run(() => repository.VerifyReceivedPhoneCode("000000", ""));

        var error = Assert.Single(errors);
        Assert.StartsWith("Phone verification failed: ", error);
        Assert.Contains("verification code", error);
    }

    [Fact]
    public void A_re_sent_code_replaces_the_stored_verification_id_and_neither_id_nor_token_is_logged()
    {
        using var game = new GameHarness().Launch();
        var (repository, _, log, preferences) = Make(game);
        var tokens = new List<ResendToken>();
        repository.onTokenGenerated.AddListener(tokens.Add);
        Run(repository.InitFirebase);
        Run(() => game.Services.Auth.CreateUserWithEmailAndPasswordAsync("resend@example.com", Password));

        repository.VerifyPhoneNumber("+905551112244");
        // The token event is the signal that the request is through. The id is read only after it,
        // so it must already be stored when the event is raised.
        Assert.True(SpinWait.SpinUntil(() => tokens.Count == 1, TimeSpan.FromSeconds(20)));
        var first = preferences.GetString(AuthRepository.VerificationIdKey);
        repository.ReSendCode("+905551112244", tokens[0]);
        Assert.True(SpinWait.SpinUntil(() => tokens.Count == 2, TimeSpan.FromSeconds(20)));

        var second = preferences.GetString(AuthRepository.VerificationIdKey);
        Assert.NotEqual(first, second);
        Assert.Equal(second, repository.phoneAuthVerificationId);
        // Both rounds are covered, so neither the replaced id and token nor the current ones may
        // appear anywhere in a log line.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(first) || l.Text.Contains(second)
            || l.Text.Contains(tokens[0].Value) || l.Text.Contains(tokens[1].Value));
    }

    /// <summary>
    /// The stored value is turned into text rather than required to be a string: the number 42
    /// shows as "42" and true as "True", the way .NET writes a bool.
    /// </summary>
    [Theory]
    [InlineData("Be kind to foxes.", "Be kind to foxes.")]
    [InlineData(42L, "42")]
    [InlineData(true, "True")]
    public void The_policy_text_is_read_from_its_document_whatever_its_stored_kind(object stored, string shown)
    {
        using var game = new GameHarness().Launch();
        // The id comes from the game's configuration, so the test writes to the same document that
        // GetPolicy reads.
        var path = DocumentPath.Combine("policy", game.Services.Game.Config.PolicyDocumentId);
        Run(() => game.Services.Store.SetAsync(path, new Dictionary<string, object?> { ["policy"] = stored }));
        var (repository, _, _, _) = Make(game);
        var texts = new List<string>();
        repository.onPolicyReady.AddListener(texts.Add);

        Run(repository.GetPolicy);

        Assert.Equal(new[] { shown }, texts);
    }

    [Fact]
    public void A_missing_policy_document_raises_nothing_and_logs_why()
    {
        // Seeding is switched off so that no policy document exists.
        using var game = new GameHarness(new GameHarnessOptions { Seed = false }).Launch();
        var (repository, _, log, _) = Make(game);
        var texts = new List<string>();
        repository.onPolicyReady.AddListener(texts.Add);

        Run(repository.GetPolicy);

        Assert.Empty(texts);
        Assert.Contains(log.Lines, l => l.Text.Contains("no policy text"));
    }

    [Fact]
    public void The_topic_subscription_succeeds_and_the_token_is_not_logged()
    {
        using var game = new GameHarness().Launch();
        var (repository, _, log, _) = Make(game);

        Assert.True(Run(repository.SubscribeToTopic));

        // The registration token can arrive after the subscription has returned, so its log line
        // is waited for. This also makes sure that the check below has at least one line to look
        // at.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("Received Registration Token: "), TimeSpan.FromSeconds(20)));
        // The line must end right after the label; a token printed behind it would break the
        // equality.
        Assert.All(log.Lines.Where(l => l.Text.StartsWith("Received Registration Token")),
            l => Assert.Equal("Received Registration Token: ", l.Text));
    }
}
