using System.Text.Json.Serialization;
using Zentarra.Account.Json;

namespace Zentarra.Account;

/// <summary>The location service's suspicion flags for the connection; stored with the answer, read by no flow.</summary>
public sealed class SuspiciousFactors
{
    [JsonPropertyName("isProxy"), JsonConverter(typeof(FlagOrFalseConverter))] public bool IsProxy { get; set; }
    [JsonPropertyName("isTorNode"), JsonConverter(typeof(FlagOrFalseConverter))] public bool IsTorNode { get; set; }
    [JsonPropertyName("isSpam"), JsonConverter(typeof(FlagOrFalseConverter))] public bool IsSpam { get; set; }
    [JsonPropertyName("isSuspicious"), JsonConverter(typeof(FlagOrFalseConverter))] public bool IsSuspicious { get; set; }
}
