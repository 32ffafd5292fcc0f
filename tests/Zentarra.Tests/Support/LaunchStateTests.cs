/*
 * Checks that state tied to LaunchState.Current does not survive a second Launch on the same
 * harness. One test fills static account, settings, notification and connection state, relaunches,
 * and then looks at both the fresh state and references kept from the old launch. The other
 * follows a disposable part created on demand through Part. Old references must be taken before
 * the relaunch, because the static accessors answer for the new launch afterwards.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Notifications;
using Zentarra.Rewards;
using Zentarra.Tests.Cloud;

namespace Zentarra.Tests.Support;

[Collection(GameCollection.Name)]
public class LaunchStateTests
{
    [Fact]
    public void A_relaunch_sees_nothing_of_the_previous_launch_and_closes_its_settings_listener()
    {
        using var game = new SignedInGame();
        var settingsPath = "settings/" + game.Game.Services.Game.Config.SettingsDocumentId;
        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => SettingController.IsLoaded, "the first settings snapshot");
        var oldChanges = 0;
        // Subscribed before the relaunch, so a count above zero at the end would mean that an old
        // handler still receives events.
        SettingController.OnSettingsChanged += () => oldChanges++;
        NotificationController.data.Add(new MyNotifications("m1", "title", "body"));
        // The opposite of the value expected after the relaunch, so that assertion cannot pass on
        // a value left untouched.
        CheckTimeController.connectionIsActive = false;
        var oldGateway = game.Gateway;
        var oldLaunch = LaunchState.Current;
        Assert.NotNull(User.instance);

        game.Game.Launch();

        Assert.NotSame(oldLaunch, LaunchState.Current);
        Assert.Same(game.App, LaunchState.Current.App);
        Assert.Null(User.instance);
        Assert.False(SettingController.IsLoaded);
        Assert.Empty(NotificationController.data);
        Assert.True(CheckTimeController.connectionIsActive);
        Assert.True(oldGateway.IsDestroyed);
        Assert.NotSame(oldGateway, FirebaseController.instance);

        // The new launch listens on its own; the old launch's listener and handlers stay quiet.
        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => SettingController.IsLoaded, "the new launch's settings");
        SignedInGame.Run(() => game.Store.UpdateAsync(settingsPath, new Dictionary<string, object?> { ["version"] = "7.7" }));
        game.Pump(() => SettingController.VersionNumber == "7.7", "the changed settings");
        Assert.Equal(0, oldChanges);
        // A missing map or key yields null here, which also differs from "7.7".
        Assert.NotEqual("7.7", oldLaunch.Settings.Map?.GetValueOrDefault("version"));
    }

    [Fact]
    public void A_subsystems_part_lives_for_one_launch_and_is_disposed_with_it()
    {
        using var game = new GameHarness().Launch();
        var part = LaunchState.Current.Part<CountingPart>();
        // Raised to 1 so that the zero read after the relaunch proves a new object.
        part.Count++;

        Assert.Same(part, LaunchState.Current.Part<CountingPart>());
        Assert.False(part.Disposed);

        game.Launch();

        Assert.True(part.Disposed);
        var fresh = LaunchState.Current.Part<CountingPart>();
        Assert.NotSame(part, fresh);
        Assert.Equal(0, fresh.Count);
    }

    private sealed class CountingPart : IDisposable
    {
        public int Count;
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}
