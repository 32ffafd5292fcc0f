namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>A component that places its node's children; called in each layout pass before the children are laid out.</summary>
public interface ILayoutController
{
    void Arrange(Node node, Rect rect, float scale);
}
