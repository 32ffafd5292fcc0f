using Zentarra.Engine;

namespace Zentarra.Rewards;

/// <summary>
/// One claim per landing: the first confirmed claim takes the landing, and every other cell or a second
/// tap finds it taken until the wheel lands again. It sits on the wheel's object, beside the wheel.
/// </summary>
public sealed class ClaimGuard : Component
{
    private int _landing;
    private int _taken = -1;

    /// <summary>Whether the current landing has been claimed (or its claim is being paid).</summary>
    public bool IsTaken => _taken == _landing;

    /// <summary>Called by the wheel when a new result is about to land.</summary>
    public void NewLanding() => _landing++;

    /// <summary>Takes the current landing; false when it is already taken.</summary>
    public bool TryTake()
    {
        if (IsTaken) return false;
        _taken = _landing;
        return true;
    }

    /// <summary>Gives a landing back after its payment failed, so the player can claim it again.</summary>
    public void Release()
    {
        if (IsTaken) _taken = -1;
    }

    /// <summary>The guard on the wheel's object, added there when missing.</summary>
    public static ClaimGuard On(Node wheel) => wheel.GetComponent<ClaimGuard>() ?? wheel.AddComponent<ClaimGuard>();
}
