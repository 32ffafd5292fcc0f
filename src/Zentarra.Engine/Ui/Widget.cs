namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

public readonly record struct PointerInfo(Vec2 Position, bool Shift, bool Ctrl);

/// <summary>A component that draws itself into the frame's draw list and may take pointer input.</summary>
public abstract class Widget : Component
{
    /// <summary>Catches the pointer (so what lies beneath is not hit). Pictures and controls do; labels do not.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>Whether a control reacts to the player; a control that does not is passed over by hit-testing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Controls that take taps: buttons, toggles, sliders, text inputs.</summary>
    public virtual bool IsClickTarget => false;

    /// <summary>The text a player reads on this widget, for finding it by text.</summary>
    public virtual string? DisplayText => null;

    protected internal virtual bool ClipsChildren => false;
    protected internal virtual bool NeedsRedraw => false;
    protected internal virtual bool ContainsPoint(Vec2 p) => true;

    protected internal abstract void Draw(DrawList list);
    protected internal virtual void DrawAfterChildren(DrawList list) { }

    protected internal virtual void OnPointerDown(PointerInfo e) { }
    protected internal virtual void OnPointerDrag(PointerInfo e) { }
    protected internal virtual void OnPointerUp(PointerInfo e) { }
    protected internal virtual void OnTap() { }

    protected Skin Skin => App.Skin;
    protected Rect Rect => Node.Rect;
    protected float Alpha => Node.WorldAlpha;
    protected float Scale => Node.WorldScale;
    protected bool IsHovered => ReferenceEquals(App.HoveredWidget, this);
    protected bool IsPressed => ReferenceEquals(App.PressedWidget, this);
}
