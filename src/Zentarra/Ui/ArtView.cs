using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

namespace Zentarra.Ui;

/// <summary>
/// A widget that draws vector art (the sky, the fox, a card) into its node's rect, faded with the
/// node, so screens can place the shared art like any other widget.
/// </summary>
public sealed class ArtView : Widget
{
    /// <summary>Draws into the list: the node's rect in canvas units and the node's opacity (0..1).</summary>
    public Action<DrawList, Rect, float>? Paint { get; set; }

    protected override void Draw(DrawList list) => Paint?.Invoke(list, Rect, Alpha);
}
