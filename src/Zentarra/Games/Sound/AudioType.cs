namespace Zentarra.Games.Sound;

/// <summary>The sounds of the game; the value selects the clip an <see cref="AudioManager"/> plays.</summary>
public enum AudioType
{
    spin = 0,
    number = 1,
    levelOneFox = 2,
    levelTwoFox = 3,
    jackpot = 4,
    diceThrow = 5,
    diceResult = 6,
    toss = 7,
    tossLanding = 8,
    positive = 9,
    negative = 10,
    claim = 11,
    cashout = 12,
    click = 13,
    card = 14,
    clickBack = 15,
}
