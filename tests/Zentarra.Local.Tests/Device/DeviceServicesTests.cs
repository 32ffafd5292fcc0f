/*
 * Exercises the desktop device services through their replaceable host hooks: starting a process,
 * copying, quitting, opening pages, sharing and probing the network. Instances made by NewDevice
 * record process starts in a shared list, so tests can inspect what would have been launched
 * without opening a browser. Identity tests use several instances over one temporary folder,
 * because the ids have to agree through the file kept there.
 */
using System.Diagnostics;
using Zentarra.Local.Device;
using Zentarra.Local.Tests.Auth;
using Zentarra.Platform.Config;
using Zentarra.Platform.Device;

namespace Zentarra.Local.Tests.Device;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<ProcessStartInfo> _started = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The replaced starter records the request and reports success. Copy and quit stay null unless
    /// a test passes them.
    /// </summary>
    private DesktopDeviceServices NewDevice(Action<string>? copy = null, Action? quit = null) =>
        new(new AppConfig { AppKey = "com.test.app", Version = "2.3.4" }, _dir.Path, new DesktopDeviceOptions
        {
            StartProcess = info => { _started.Add(info); return true; },
            CopyToClipboard = copy,
            Quit = quit,
        });

    [Fact]
    public async Task Ids_are_made_once_and_read_back_by_later_instances()
    {
        var first = NewDevice();
        // Both instances exist before an id is read, so the second must find the first one's id
        // through the shared folder.
        var second = NewDevice();

        Assert.Equal("com.test.app", first.AppKey);
        Assert.Equal("2.3.4", first.AppVersion);
        Assert.Matches("^[0-9a-f]{32}$", first.DeviceId);
        Assert.Equal(first.DeviceId, second.DeviceId);
        var ad = await second.RequestAdvertisingIdAsync();
        Assert.Equal(first.AdvertisingId, ad.AdvertisingId);
        Assert.True(Guid.TryParse(ad.AdvertisingId, out _));
        Assert.Equal("", ad.Error);
        // A different folder must give a different id, which rules out one derived from the
        // machine or the app key alone.
        Assert.NotEqual(first.DeviceId, NewDeviceIn(Path.Combine(_dir.Path, "other")).DeviceId);
    }

    private static DesktopDeviceServices NewDeviceIn(string dir) => new(new AppConfig(), dir);

    [Fact]
    public void Two_instances_starting_together_agree_on_one_id()
    {
        // Eight loads race on a folder with no identity file yet. If each caller kept the id it
        // made itself, the list would hold several values.
        var ids = Enumerable.Range(0, 8).AsParallel().Select(_ => DeviceIdentity.LoadOrCreate(_dir.Path).DeviceId).ToList();

        Assert.Single(ids.Distinct());
        // A further load shows that the id the racers agreed on is also the one that was kept.
        Assert.Equal(ids[0], DeviceIdentity.LoadOrCreate(_dir.Path).DeviceId);
    }

    [Fact]
    public void A_damaged_identity_file_is_replaced()
    {
        // The text is not valid JSON, so loading has to recover instead of throwing.
        File.WriteAllText(Path.Combine(_dir.Path, DeviceIdentity.FileName), "{broken");

        var id = DeviceIdentity.LoadOrCreate(_dir.Path);

        // The second load equals the first only if the replacement was kept; a fresh identity made
        // on each call would differ.
        Assert.Equal(id, DeviceIdentity.LoadOrCreate(_dir.Path));
    }

    [Theory]
    [InlineData("https://zentarra.example/privacy", true)]
    [InlineData("http://127.0.0.1:8080/a?b=c d", true)]
    [InlineData("HTTPS://Example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@example.com", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("https://exa\nmple.com", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData("; rm -rf ~", false)]
    public void Only_http_and_https_addresses_are_opened_and_always_as_one_argument(string url, bool opened)
    {
        var device = NewDevice();

        Assert.Equal(opened, device.OpenUrl(url));

        if (!opened)
        {
            // Returning false is not enough: a refused address must not have reached the process
            // starter either.
            Assert.Empty(_started);
            return;
        }
        var info = Assert.Single(_started);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Contains(info.FileName, new[] { "xdg-open", "open" });
            // Arguments must stay empty because the address travels in ArgumentList, where one
            // entry is one argument and needs no quoting. Spaces or shell characters in an address
            // therefore cannot split it.
            Assert.Equal("", info.Arguments);
            var argument = Assert.Single(info.ArgumentList);
            Assert.Equal(new Uri(url.Trim()).AbsoluteUri, argument);
        }
    }

    [Fact]
    public void A_browser_that_cannot_start_is_reported_as_not_opened()
    {
        // The address itself is valid here, so false can come only from the failed start.
        var device = new DesktopDeviceServices(new AppConfig(), _dir.Path, new DesktopDeviceOptions { StartProcess = _ => false });

        Assert.False(device.OpenUrl("https://zentarra.example"));
    }

    [Fact]
    public void Sharing_copies_text_and_link_and_raises_a_notice()
    {
        string? copied = null;
        var device = NewDevice(copy: t => copied = t);
        ShareNoticeEventArgs? notice = null;
        device.ShareNotice += (_, e) => notice = e;
        var content = new ShareContent("Earn Free Bitcoin", "Register with my mail: a@example.com", "https://zentarra.example/get");

        device.Share(content);

        // The text and the link are joined by one space, and the title is left out. The copy is
        // asserted right away, so it must be done before Share returns.
        Assert.Equal("Register with my mail: a@example.com https://zentarra.example/get", copied);
        // The notice may arrive later on another thread, hence the wait of up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => notice is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(DesktopDeviceServices.ShareCopiedNotice, notice!.Notice);
        Assert.Same(content, notice.Content);
    }

    [Fact]
    public void A_recording_host_takes_checked_pages_and_every_share_instead_of_a_browser()
    {
        var pages = new List<Uri>();
        var shares = new List<ShareContent>();
        // StartProcess is set as well, so the empty list at the end proves that OpenWeb and Shared
        // take its place.
        var device = new DesktopDeviceServices(new AppConfig(), _dir.Path, new DesktopDeviceOptions
        {
            StartProcess = info => { _started.Add(info); return true; },
            OpenWeb = uri => { pages.Add(uri); return true; },
            Shared = shares.Add,
        });

        Assert.True(device.OpenUrl("https://zentarra.example/privacy"));
        // The address check also applies with a recording host: this page is refused and never
        // joins the recorded ones, which is why just one is expected below.
        Assert.False(device.OpenUrl("file:///etc/passwd"));
        device.Share(new ShareContent("s", "Join me", "https://zentarra.example/r/1"));

        Assert.Equal("https://zentarra.example/privacy", Assert.Single(pages).AbsoluteUri);
        Assert.Equal("Join me https://zentarra.example/r/1", Assert.Single(shares).ToMessage());
        Assert.Empty(_started);
    }

    [Fact]
    public void Quit_reaches_the_host()
    {
        var quits = 0;
        var device = NewDevice(quit: () => quits++);

        device.Quit();

        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_comes_from_the_probe_when_one_is_given(NetworkReachability answer)
    {
        // Two different answers are tried, so a fixed return value could not pass both.
        var device = new DesktopDeviceServices(new AppConfig(), _dir.Path, new DesktopDeviceOptions { Probe = () => answer });
        Assert.Equal(answer, device.Reachability);
    }

    [Fact]
    public void The_loopback_services_count_as_reachable_by_default()
    {
        // NewDevice sets no probe, so this runs the built-in check. It must not report the machine
        // as offline.
        Assert.NotEqual(NetworkReachability.NotReachable, NewDevice().Reachability);
    }
}
