using System.Text.Json.Serialization;

namespace Zentarra.Account.Json;

/// <summary>Compiled readers for the location answer and the packaged country list.</summary>
[JsonSerializable(typeof(IpModel))]
[JsonSerializable(typeof(CountryCodes[]))]
internal sealed partial class AccountJsonContext : JsonSerializerContext;
