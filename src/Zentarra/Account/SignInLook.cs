/*
 * Creates the shared visual pieces of the account screens as child nodes of a given parent. Each
 * helper adds a named node, attaches one engine component and configures it in a callback, then
 * returns the node or component so the caller can go on to place it or store it. Apart from Sky,
 * which fills its parent, and Fox, which is centred, the pieces come back without a position.
 * GoldButton and QuietButton share MakeButton, while LinkButton builds its own variant with a
 * smaller caption.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Account;

/// <summary>The night-sky pieces the start-up screens share: sky, fox, cards, buttons and fields.</summary>
internal static class SignInLook
{
    public const float FieldHeight = 64;
    public const float ButtonHeight = 68;

    public static void Sky(Node root) =>
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));

    /// <summary>
    /// AddComponent hands back the ArtView, so .Node steps back to the node before it is centred in
    /// a square of the given size.
    /// </summary>
    public static Node Fox(Node parent, string name, float size, bool happy = false) =>
        parent.AddChild(name).AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a, happy)).Node
            .PlaceCentered(size, size);

    /// <summary>A rounded card that blocks taps to what lies beneath it.</summary>
    public static Node Card(Node parent, string name)
    {
        var node = parent.AddChild(name);
        node.AddComponent<ArtView>(v => { v.BlocksInput = true; v.Paint = (list, r, a) => CardArt.Draw(list, r, a); });
        return node;
    }

    /// <summary>
    /// Text is centred and kept unwrapped unless the caller asks otherwise; long passages such as
    /// the delete warning must pass wrap: true.
    /// </summary>
    public static Label Text(Node parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center, bool wrap = false) =>
        parent.AddChild(name).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
            l.Wrap = wrap;
        });

    /// <summary>The gold main action of a card.</summary>
    public static Button GoldButton(Node parent, string name, string caption, Action onClick) =>
        MakeButton(parent, name, caption, onClick, ButtonStyle.Primary, Theme.OnGold);

    public static Button QuietButton(Node parent, string name, string caption, Action onClick) =>
        MakeButton(parent, name, caption, onClick, ButtonStyle.Secondary, Theme.Text);

    /// <summary>A text-only link-like button (still a full touch target).</summary>
    public static Button LinkButton(Node parent, string name, string caption, Action onClick)
    {
        var node = parent.AddChild(name);
        var button = node.AddComponent<Button>(b => b.Style = ButtonStyle.Plain);
        button.OnClick.AddListener(onClick);
        // The caption is a stretched child named "label", the same name MakeButton uses, so
        // callers can find and recolour it the same way for every button kind.
        node.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = Theme.FontSmall + 2;
            l.Color = Theme.GoldSoft;
        });
        return button;
    }

    /// <summary>
    /// Style and text colour are passed in as a pair, because the caption is a separate Label that
    /// does not take its colour from the button's style here.
    /// </summary>
    private static Button MakeButton(Node parent, string name, string caption, Action onClick, ButtonStyle style, Color textColor)
    {
        var node = parent.AddChild(name);
        var button = node.AddComponent<Button>(b => { b.Style = style; b.CornerRadius = Theme.ButtonRadius; });
        button.OnClick.AddListener(onClick);
        node.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = Theme.FontMedium;
            l.Color = textColor;
        });
        return button;
    }

    /// <summary>
    /// Callers that pass no characterLimit, such as the settings screen, get 254.
    /// </summary>
    public static TextInput Field(Node parent, string name, string placeholder, ContentType type, int characterLimit = 254) =>
        parent.AddChild(name).AddComponent<TextInput>(t =>
        {
            t.Placeholder = placeholder;
            t.ContentType = type;
            t.CharacterLimit = characterLimit;
        });
}
