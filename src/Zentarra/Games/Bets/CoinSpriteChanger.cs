using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Games.Bets;

/// <summary>Marks the coin face the player bets on: both faces to their plain look, the chosen one to its marked look.</summary>
public sealed class CoinSpriteChanger : Component
{
    public Sprite? unselectedFoxImage, selectedFoxImage, unselectedCentImage, selectedCentImage;
    public Picture foxImage = null!, centImage = null!;

    public void SelectFox()
    {
        Clear();
        foxImage.Sprite = selectedFoxImage;
    }

    public void SelectCent()
    {
        Clear();
        centImage.Sprite = selectedCentImage;
    }

    private void Clear()
    {
        foxImage.Sprite = unselectedFoxImage;
        centImage.Sprite = unselectedCentImage;
    }
}
