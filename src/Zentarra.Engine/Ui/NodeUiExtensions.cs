namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Animation;
using Zentarra.Engine.Rendering;

/// <summary>
/// Short ways to add the common widgets as children. Each adds a child node filling its parent
/// (place it with <see cref="Node.Place"/> and friends) and returns the widget.
/// </summary>
public static class NodeUiExtensions
{
    public static Label AddLabel(this Node parent, string name, string text, TextSize size = TextSize.Medium, ColorRole role = ColorRole.Text) =>
        parent.AddChild(name).AddComponent<Label>(l => { l.Text = text; l.Size = size; l.Role = role; });

    /// <summary>A button with its caption in a child label named "label".</summary>
    public static Button AddButton(this Node parent, string name, string text, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary)
    {
        var node = parent.AddChild(name);
        var button = node.AddComponent<Button>(b => b.Style = style);
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (text.Length > 0)
            node.AddChild("label").AddComponent<Label>(l =>
            {
                l.Text = text;
                l.Role = style == ButtonStyle.Primary ? ColorRole.OnPrimary : ColorRole.Text;
            });
        return button;
    }

    public static Picture AddPicture(this Node parent, string name, Sprite? sprite = null, Color? color = null) =>
        parent.AddChild(name).AddComponent<Picture>(p => { p.Sprite = sprite; if (color is Color c) p.Color = c; });

    /// <summary>A rounded card in the skin's surface colour with a soft shadow.</summary>
    public static Picture AddPanel(this Node parent, string name, Skin skin) =>
        parent.AddChild(name).AddComponent<Picture>(p => { p.Color = skin.Surface; p.CornerRadius = skin.CornerRadius; p.Shadow = true; });

    public static TextInput AddTextInput(this Node parent, string name, string placeholder = "", ContentType type = ContentType.Standard, int characterLimit = 0) =>
        parent.AddChild(name).AddComponent<TextInput>(t => { t.Placeholder = placeholder; t.ContentType = type; t.CharacterLimit = characterLimit; });

    /// <summary>A switch at the right with its caption at the left.</summary>
    public static Toggle AddToggle(this Node parent, string name, string caption, bool isOn = false)
    {
        var node = parent.AddChild(name);
        var toggle = node.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(isOn));
        if (caption.Length > 0) node.AddChild("label").AddComponent<Label>(l => { l.Text = caption; l.Align = TextAlign.Left; });
        return toggle;
    }

    public static Slider AddSlider(this Node parent, string name, float min, float max, bool wholeNumbers = false, float value = 0) =>
        parent.AddChild(name).AddComponent<Slider>(s => { s.MinValue = min; s.MaxValue = max; s.WholeNumbers = wholeNumbers; s.SetValueWithoutNotify(value); });

    public static ScrollList AddScrollList(this Node parent, string name, float spacing = 12)
    {
        var list = parent.AddChild(name).AddComponent<ScrollList>();
        list.Content.Require<VerticalLayout>().Spacing = spacing;
        return list;
    }

    /// <summary>
    /// Makes the animator a dialog's: hidden at start, <paramref name="showTrigger"/> fades and scales
    /// it in, <paramref name="hideTrigger"/> fades it out and hides it.
    /// </summary>
    public static Animator AsDialog(this Animator animator, string showTrigger, string hideTrigger = "resetState", float showSeconds = 0.25f, float hideSeconds = 0.2f)
    {
        animator.AddState(Motion.Hide("Hidden", hideSeconds));
        animator.AddState(Motion.Show("Shown", showSeconds, scaleFrom: 0.85f));
        animator.OnTrigger(showTrigger, "Shown");
        animator.OnTrigger(hideTrigger, "Hidden");
        return animator;
    }

    /// <summary>Like <see cref="AsDialog"/>, driven by a bool: shown while it is true.</summary>
    public static Animator AsBoolPanel(this Animator animator, string flag, float showSeconds = 0.25f, float hideSeconds = 0.2f)
    {
        animator.AddState(Motion.Hide("Hidden", hideSeconds));
        animator.AddState(Motion.Show("Shown", showSeconds, slideFrom: new Vec2(0, 60)));
        animator.OnBool(flag, true, "Shown");
        animator.OnBool(flag, false, "Hidden");
        return animator;
    }
}
