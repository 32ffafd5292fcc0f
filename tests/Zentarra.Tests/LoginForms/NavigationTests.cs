/*
 * Tests the back, show and hide steps of Navigation on a small screen with a top bar and five
 * containers. Activate sets the starting state from a string of position digits, the test calls
 * Navigation, and Active reads the result back in the same notation. xUnit creates the class anew
 * for each case, so every case gets its own host, which Dispose releases.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Hosting;

namespace Zentarra.Tests.LoginForms;

public sealed class NavigationTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// The screen builder in the constructor fills these nodes, so they are null until the host has
    /// loaded the screen.
    /// </summary>
    private Navigation _navigation = null!;
    private Node _appbar = null!;
    private Node _base = null!;

    public NavigationTests()
    {
        _host = new HeadlessHost(app =>
        {
            app.Screens.Register("Containers", (root, _) =>
            {
                _appbar = root.AddChild("appbar");
                _base = root.AddChild("baseContainer");
                for (int i = 0; i < 5; i++) _base.AddChild("container" + i);
                _navigation = root.AddChild("Navigation").AddComponent<Navigation>(n =>
                {
                    n.appbar = _appbar;
                    n.baseContainer = _base;
                });
            });
            app.LoadScreen("Containers");
        });
        _host.Launch();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One character stands for one position, so "24" turns on containers 2 and 4 and turns off the
    /// rest; this notation works only up to position 9.
    /// </summary>
    private void Activate(string active, bool appbar)
    {
        for (int i = 0; i < _base.ChildCount; i++) _base.GetChild(i).SetActive(active.Contains((char)('0' + i)));
        _appbar.SetActive(appbar);
    }

    private string Active() =>
        string.Concat(Enumerable.Range(0, _base.ChildCount).Where(i => _base.GetChild(i).ActiveSelf).Select(i => (char)('0' + i)));

    /// <summary>
    /// With "24" the first active container after 0 is 2, so 1 takes its place and 4 stays, giving
    /// "14". Arriving at 3 turns the top bar on and arriving at 2 or 0 turns it off; when nothing
    /// moves, the bar keeps its state.
    /// </summary>
    [Theory]
    // active containers before (by position), top bar before, active after, top bar after
    [InlineData("4", false, "3", true)]
    [InlineData("3", true, "2", false)]
    [InlineData("2", false, "1", false)]
    [InlineData("1", true, "0", false)]
    [InlineData("24", false, "14", false)]
    [InlineData("03", false, "02", false)]
    [InlineData("0", true, "0", true)]
    [InlineData("", false, "", false)]
    [InlineData("", true, "", true)]
    public void Back_leaves_the_first_active_container_after_position_0_for_the_one_before_it(
        string before, bool appbarBefore, string after, bool appbarAfter)
    {
        Activate(before, appbarBefore);

        _navigation.back();

        Assert.Equal(after, Active());
        Assert.Equal(appbarAfter, _appbar.ActiveSelf);
    }

    [Fact]
    public void Show_and_hide_switch_one_container()
    {
        Activate("1", false);

        _navigation.showContainer(_base.GetChild(3));
        _navigation.hideContainer(_base.GetChild(1));

        Assert.Equal("3", Active());
    }
}
