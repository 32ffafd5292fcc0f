/*
 * Builds the visual parts of a full-screen demo panel as nodes: a backdrop that takes the input,
 * cards on top of it, and text and buttons inside them. Overlay dresses the node it is given,
 * while the other helpers add a named child to the parent and return the new part. No state is
 * kept between calls, and placing a card, text or button is left to the caller.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

namespace Zentarra.Local.Demo;

/// <summary>The pieces the demo providers' full-screen panels are built from.</summary>
internal static class DemoLook
{
    public static readonly Color Backdrop = new(6, 5, 18, 245);
    public static readonly Color Panel = new(250, 248, 255);
    public static readonly Color Ink = new(30, 26, 60);
    public static readonly Color InkSoft = new(96, 90, 130);
    public static readonly Color Accent = new(46, 140, 110);

    /// <summary>A panel over the whole canvas that keeps taps from reaching the game beneath.</summary>
    public static Node Overlay(Node node)
    {
        node.Stretch();
        node.AddComponent<Picture>(p => { p.Sprite = Sprite.Solid(Backdrop); p.BlocksInput = true; });
        return node;
    }

    public static Label Text(Node parent, string name, string text, TextSize size, Color color, TextAlign align = TextAlign.Left) =>
        parent.AddChild(name).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.Size = size;
            l.Color = color;
            l.Align = align;
            l.Wrap = true;
        });

    public static Button Button(Node parent, string name, string caption, Action onClick, ButtonStyle style = ButtonStyle.Primary)
    {
        var node = parent.AddChild(name);
        var button = node.AddComponent<Button>(b => { b.Style = style; b.CornerRadius = 14; });
        button.OnClick.AddListener(onClick);
        // The caption is a label on a child node of its own, stretched so that it covers the
        // button's whole area.
        node.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.Size = TextSize.Small;
            // The other styles name a colour role instead of a fixed colour: OnPrimary on a
            // primary button, Text on the rest.
            if (style == ButtonStyle.Plain) l.Color = InkSoft; // plain buttons sit on the light panel
            else l.Role = style == ButtonStyle.Primary ? ColorRole.OnPrimary : ColorRole.Text;
        });
        return button;
    }

    public static Node Card(Node parent, string name, Color color)
    {
        var node = parent.AddChild(name);
        node.AddComponent<Picture>(p => { p.Sprite = Sprite.Solid(color, 18); p.BlocksInput = true; });
        return node;
    }
}
