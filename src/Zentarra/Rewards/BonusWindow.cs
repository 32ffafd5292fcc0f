namespace Zentarra.Rewards;

/// <summary>The bonus wheel's window: five rewarded spins, then a wait of four hours from its play time.</summary>
public static class BonusWindow
{
    public const int Spins = 5;
}
