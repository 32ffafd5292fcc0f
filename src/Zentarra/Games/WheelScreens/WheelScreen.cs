/*
 * Builds the common part of the hourly, huge and bonus spin screens under the root node it is
 * given. The three sealed subclasses supply only strings and inherit Build unchanged, so an edit
 * there shows on all of them.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.WheelScreens;

/// <summary>A wheel screen's frame: the sky, its title and the way back to the hub.</summary>
public abstract class WheelScreen : IScreen
{
    public abstract string Name { get; }
    /// <summary>
    /// Read once, while Build sets up the label; a value that changes later would not reach the
    /// screen.
    /// </summary>
    protected abstract string Title { get; }

    public virtual void Build(Node root, App app)
    {
        // The third Paint argument, which WheelFoxIcon applies as alpha, is dropped here, so the
        // sky does not follow it.
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));
        root.AddChild("title").StretchTop(36, 56, 100, 100).AddComponent<Label>(l =>
        {
            l.Text = Title;
            l.FontSize = Theme.FontLarge;
            l.Color = Theme.Gold;
        });
        var back = root.AddChild("GoToMainScene").Place(Theme.Padding, 32, 64, 64);
        // A radius of 32 is half the 64 by 64 button, which rounds it to a circle.
        back.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = 32; })
            .OnClick.AddListener(() => app.LoadScreen(LoginUIController.MainSceneName));
        back.AddChild("label").Stretch().AddComponent<Label>(l => { l.Text = "<"; l.Color = Theme.Text; l.FontSize = Theme.FontMedium; });
    }
}

public sealed class HourlySpinScreen : WheelScreen
{
    public override string Name => "HourlySpin";
    protected override string Title => "Hourly Spin";
}

public sealed class HugeSpinScreen : WheelScreen
{
    public override string Name => "HugeSpin";
    protected override string Title => "Huge Spin";
}

public sealed class BonusSpinScreen : WheelScreen
{
    public override string Name => "BonusSpin";
    protected override string Title => "Bonus Spin";
}
