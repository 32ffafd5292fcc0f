namespace Zentarra.Cloud;

/// <summary>The stage of a wheel.</summary>
public enum LevelType
{
    One = 0,
    Two = 1,
    Three = 2,
    BonusSpin = 3,
}
