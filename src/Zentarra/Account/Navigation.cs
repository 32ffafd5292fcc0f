using Zentarra.Engine;

namespace Zentarra.Account;

/// <summary>
/// Moves between the login screen's containers: the children of <see cref="baseContainer"/>, in
/// order, each one step further into the forms.
/// </summary>
public sealed class Navigation : Component
{
    /// <summary>The top bar, shown on the deeper containers.</summary>
    public Node? appbar;
    /// <summary>The parent whose children are the screen's containers, in order.</summary>
    public Node baseContainer = null!;
    public Node? loginBottomContainer;
    public Node? regisyerBottomContainer;
    public Node? verifyContainer;
    public Node? digitsContainer;

    /// <summary>Past this position a container is deep enough to carry the top bar.</summary>
    public const int LastPositionWithoutAppbar = 2;

    public void showContainer(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.SetActive(true);
    }

    public void hideContainer(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.SetActive(false);
    }

    /// <summary>
    /// Goes back one container: the first active child from position 1 on is hidden and the one
    /// before it shown. Position 0 is never the one left; with none active nothing happens.
    /// </summary>
    public void back()
    {
        if (baseContainer == null) return;
        for (int j = 1; j < baseContainer.ChildCount; j++)
        {
            var current = baseContainer.GetChild(j);
            if (!current.ActiveSelf) continue;
            appbar?.SetActive(j - 1 > LastPositionWithoutAppbar);
            baseContainer.GetChild(j - 1).SetActive(true);
            current.SetActive(false);
            return;
        }
    }
}
