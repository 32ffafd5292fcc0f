namespace Zentarra.Account;

/// <summary>The location service's suspicion flags for the connection; stored with the answer, read by no flow.</summary>
public sealed class SuspiciousFactors
{
    public bool IsProxy { get; set; }
    public bool IsTorNode { get; set; }
    public bool IsSpam { get; set; }
    public bool IsSuspicious { get; set; }
}
