/*
 * Checks that preferences kept in a JSON file outlive restarts, damaged files and leftover
 * temporary files, and that those of a plain headless host outlive a relaunch. The file tests save
 * through one JsonFilePreferences and read through a new one on the same path, so the values come
 * from disk and not from the writer's memory. xUnit creates the class anew for each test, which
 * gives each its own TempFolder, and disposes it afterwards.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Hosting;
using Zentarra.Engine.Preferences;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// No test creates the nested folder before saving into it.
    /// </summary>
    private string File1 => _dir.Combine("nested", "preferences.json");

    [Fact]
    public void Preferences_survive_a_restart_of_the_app()
    {
        var host = new HeadlessHost(app =>
        {
            app.Screens.Register("Main", (root, a) => { });
            app.LoadScreen("Main");
        }, new HeadlessOptions { PreferencesFile = File1 });
        host.Launch();
        host.Preferences.SetString("Consent116", "1");
        host.Preferences.SetString("sound", "False");
        // Save is not called here: the values must reach the file through the frame and the
        // relaunch.
        host.Step();
        host.Launch();
        Assert.Equal("1", host.Preferences.GetString("Consent116"));
        Assert.Equal("False", host.Preferences.GetString("sound"));

        host.Preferences.DeleteKey("sound");
        host.Shutdown();
        // Read past the host, so the deletion counts only if Shutdown wrote it out.
        var reread = new JsonFilePreferences(File1);
        Assert.False(reread.HasKey("sound"));
        Assert.True(reread.HasKey("Consent116"));
        Assert.Equal("on", reread.GetString("notification", "on"));
    }

    [Fact]
    public void A_torn_file_leaves_the_previous_good_one_readable()
    {
        var prefs = new JsonFilePreferences(File1);
        prefs.SetString("sound", "True");
        prefs.Save();
        // Two saves are needed to have a previous good copy: the main file now says "False" and
        // the backup "True". That is why the reader below must return "True" once the main file is
        // torn.
        prefs.SetString("sound", "False");
        prefs.Save();

        File.WriteAllText(File1, "{\"sound\": \"Tr");
        var log = new MemoryLog();
        var reread = new JsonFilePreferences(File1, log);
        Assert.Equal("True", reread.GetString("sound"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains("unreadable"));

        // Saving again puts a good main file back and keeps the good copy as backup.
        reread.SetString("notification", "False");
        reread.Save();
        var third = new JsonFilePreferences(File1);
        Assert.Equal("True", third.GetString("sound"));
        Assert.Equal("False", third.GetString("notification"));
        // Damaging the main file again tests the backup: had the last save put the torn text
        // there, nothing readable would be left.
        File.WriteAllText(File1, "garbage");
        Assert.Equal("True", new JsonFilePreferences(File1).GetString("sound"));
    }

    [Fact]
    public void A_half_written_temporary_file_does_not_disturb_the_saved_one()
    {
        var prefs = new JsonFilePreferences(File1);
        prefs.SetString("Consent116", "1");
        prefs.Save();
        File.WriteAllText(File1 + ".tmp", "{\"Consent116\": ");
        Assert.Equal("1", new JsonFilePreferences(File1).GetString("Consent116"));

        prefs.DeleteAll();
        prefs.Save();
        Assert.False(new JsonFilePreferences(File1).HasKey("Consent116"));
        // Saving must also clear away the stale temporary file planted above.
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [Fact]
    public void Memory_preferences_outlive_a_relaunch_of_the_headless_host()
    {
        using var host = TestApp.Launch((root, app) => { });
        host.Preferences.SetString("phoneAuthVerificationId", "abc");
        host.Launch();
        Assert.Equal("abc", host.Preferences.GetString("phoneAuthVerificationId"));
        Assert.Equal("fallback", host.Preferences.GetString("missing", "fallback"));
    }
}
