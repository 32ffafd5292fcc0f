namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>
/// Stacks the active children top to bottom at full width (less padding), each keeping its own
/// height (set with <see cref="Node.Place"/> or <see cref="Node.StretchTop"/>).
/// </summary>
public sealed class VerticalLayout : Component, ILayoutController
{
    public float Spacing { get; set; } = 12f;
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Height for a child that has none of its own.</summary>
    public float DefaultChildHeight { get; set; } = 64f;

    public float Padding { set { PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = value; } }

    /// <summary>Total height the children need, in unscaled canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            float y = PaddingTop;
            int n = 0;
            var children = Node.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.ActiveSelf || c.DestroyRequested) continue;
                if (n++ > 0) y += Spacing;
                y += HeightOf(c);
            }
            return y + PaddingBottom;
        }
    }

    private float HeightOf(Node c)
    {
        float h = c.AnchorMin.Y == c.AnchorMax.Y ? c.Height : 0;
        return h > 0 ? h : DefaultChildHeight;
    }

    public void Arrange(Node node, Rect rect, float scale)
    {
        float y = PaddingTop;
        int n = 0;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.DestroyRequested) continue;
            if (n++ > 0) y += Spacing;
            float h = HeightOf(c);
            c.AnchorMin = new Vec2(0, 0);
            c.AnchorMax = new Vec2(1, 0);
            c.OffsetMin = new Vec2(PaddingLeft, y);
            c.OffsetMax = new Vec2(-PaddingRight, y + h);
            y += h;
        }
    }
}
