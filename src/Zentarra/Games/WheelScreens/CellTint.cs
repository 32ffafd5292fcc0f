using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.WheelScreens;

/// <summary>Keeps a cell's points readable: light text on an unlit cell, dark text on a lit (gold) one.</summary>
public sealed class CellTint : Component
{
    public Sprite lit = null!;
    public Label label = null!;
    public Color litText = Theme.OnGold, unlitText = Theme.Text;

    private Picture? _picture;

    protected override void Awake() => _picture = GetComponent<Picture>();

    protected override void Update()
    {
        if (_picture == null) return;
        var color = ReferenceEquals(_picture.Sprite, lit) ? litText : unlitText;
        if (label.Color != color) label.Color = color;
    }
}
