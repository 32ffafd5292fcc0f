using System.Text.Json.Serialization;

namespace Zentarra.Local.Device;

/// <summary>The compiled reader and writer of <c>device.json</c>.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(DeviceIdentity))]
internal sealed partial class DeviceJsonContext : JsonSerializerContext;
