using Zentarra.Account;
using Zentarra.Engine.Animation;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Account;

/// <summary>Steps of the start-up path shared by the sign-in tests: seed accounts, reach the forms, sign in.</summary>
internal static class SignInKit
{
    public const string Password = "burrow-42";

    public static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();
    public static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Creates an account (signed out again) while the game waits on the consent screen, with its
    /// document when <paramref name="document"/> is given; returns the user id.
    /// </summary>
    public static string SeedAccount(GameHarness game, string email, IDictionary<string, object?>? document = null, string password = Password)
    {
        var auth = game.Services.Auth;
        Run(auth.CheckAndFixDependenciesAsync);
        var uid = Run(() => auth.CreateUserWithEmailAndPasswordAsync(email, password)).Uid;
        if (document != null)
        {
            var fields = new Dictionary<string, object?>
            {
                ["userId"] = uid,
                ["email"] = email,
                ["totalPoints"] = "0",
                ["isBlocked"] = false,
                // This device and an advertising id already listed, so loading writes nothing back.
                ["deviceIds"] = new List<object?> { game.Services.Game.Device.DeviceId },
                ["advertisementId"] = "ad-1",
                ["ip"] = "10.0.0.1",
                ["country"] = "Turkey",
            };
            foreach (var (key, value) in document) fields[key] = value;
            Run(() => game.Services.Store.SetAsync(UserRepository.PathOf(uid), fields));
        }
        auth.SignOut();
        Run(auth.WhenIdleAsync);
        return uid;
    }

    /// <summary>
    /// Steps frames until the condition holds, bounded in real time: a loopback web request runs
    /// on real time while the virtual clock does not wait for it.
    /// </summary>
    public static void WaitReal(GameHarness game, Func<bool> condition, string what, double realSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new Xunit.Sdk.XunitException($"Timed out after {realSeconds} real seconds waiting for {what}.");
            game.Host.Step();
            Thread.Sleep(1);
        }
    }

    public static DocumentSnapshot Document(GameHarness game, string uid) =>
        Run(() => game.Services.Store.GetAsync(UserRepository.PathOf(uid)));

    /// <summary>Accepts the consent (when asked) and waits until the forms are usable.</summary>
    public static LoginUIController ToForms(GameHarness game)
    {
        game.WaitUntil(() => game.App.CurrentScreen == "Login" || game.Host.IsVisible("AcceptPolicy"), "the consent panel or the login screen");
        if (game.App.CurrentScreen != "Login") game.Host.Tap("AcceptPolicy");
        game.WaitForScreen("Login");
        var controller = Controller(game);
        game.WaitUntil(() => controller.authRepository?.auth != null && IsDown(controller.dialogSystem.loadingAnimator),
            "the start's loading overlay to go");
        return controller;
    }

    public static LoginUIController Controller(GameHarness game) =>
        game.App.FindComponent<LoginUIController>() ?? throw new InvalidOperationException("Not on the login screen.");

    public static bool IsDown(Animator dialog) => dialog.CurrentState == "Hidden" && !dialog.IsInTransition;

    public static bool IsUp(Animator dialog) => dialog.CurrentState == "Shown";

    /// <summary>Hidden or on its way out.</summary>
    public static bool IsLeaving(Animator dialog) => dialog.CurrentState == "Hidden";

    public static void SignIn(GameHarness game, string email, string password = Password)
    {
        game.Host.Type("loginEmail", email);
        game.Host.Type("loginPassword", password);
        game.Host.Tap("Login");
    }

    /// <summary>Fills the registration form; the privacy switch is turned on unless told otherwise.</summary>
    public static void Register(GameHarness game, string email, string password = Password, string reference = "", bool acceptPolicy = true)
    {
        game.Host.Tap("OpenregisterPanel");
        game.WaitForVisible("registerEmail");
        if (email.Length > 0) game.Host.Type("registerEmail", email);
        if (password.Length > 0) game.Host.Type("registerPassword", password);
        if (reference.Length > 0) game.Host.Type("referenceEmail", reference);
        if (acceptPolicy) game.Host.Tap("privacyPolicy");
        game.Host.Tap("Register");
    }

    public static string FailText(GameHarness game) => Controller(game).dialogSystem.failMessage.Text;
}
