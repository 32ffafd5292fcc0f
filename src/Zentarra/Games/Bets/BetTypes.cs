namespace Zentarra.Games.Bets;

/// <summary>A side of a bet game.</summary>
public enum Bet
{
    Left = 0,
    Right = 1,
    none = 2,
}

/// <summary>The stage of a bet: what a win pays, as a multiple of the stake.</summary>
public enum Multipler
{
    X2 = 0,
    X3 = 1,
    X5 = 2,
}

/// <summary>Why a stake was refused.</summary>
public enum BetError
{
    InvalidAmount = 0,
    BetOutoffRange = 1,
    NotEnoughtAmount = 2,
    None = 3,
    NonSelectedBet = 4,
    EmptyBet = 5,
    /// <summary>The stage's odds setting cannot be used: no bet is taken.</summary>
    OddsUnavailable = 6,
}

/// <summary>Where a bet stands, from the stake being set to the win being paid.</summary>
public enum BetState
{
    /// <summary>A fresh bet: the next spin charges the stake.</summary>
    Fresh,
    /// <summary>The stake is being charged; nothing plays until it is.</summary>
    Charging,
    /// <summary>The outcome is drawn and the highlight runs.</summary>
    Spinning,
    /// <summary>Won: the pop-up offers the claim (and the next stage below X5).</summary>
    Won,
    /// <summary>The win is being paid.</summary>
    Claiming,
    /// <summary>A win let ride: the next spin plays at the next stage without a charge.</summary>
    Riding,
    /// <summary>Lost: the pop-up's button starts a fresh bet.</summary>
    Lost,
}

public static class Multiplers
{
    /// <summary>What a win at <paramref name="stage"/> pays per point of stake.</summary>
    public static int Factor(this Multipler stage) => stage switch
    {
        Multipler.X2 => 2,
        Multipler.X3 => 3,
        Multipler.X5 => 5,
        _ => 0,
    };

    /// <summary>The odds key of <paramref name="stage"/>; empty for any other value.</summary>
    public static string OddsKey(this Multipler stage) => stage switch
    {
        Multipler.X2 => "digerProbabiltyOne",
        Multipler.X3 => "digerProbabiltyTwo",
        Multipler.X5 => "digerProbabiltyThree",
        _ => "",
    };
}
