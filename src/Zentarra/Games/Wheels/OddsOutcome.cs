namespace Zentarra.Games.Wheels;

/// <summary>How one odds draw ended.</summary>
public enum OddsOutcome
{
    Lost = 0,
    Won = 1,
    /// <summary>The odds setting is missing or not a number: the draw counts as lost and was logged.</summary>
    Unusable = 2,
}
