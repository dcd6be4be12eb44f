using System.Text.Json.Serialization;
using Configs;
using QoBase.Utils;

namespace QoBase.Config;

/// <summary>
/// The packaged tables' readers, made at build time: reading a table this way compiles nothing at start
/// (the reflection reader builds its metadata and setters on the first read of each row type). The
/// options match <see cref="QoFileUtils"/>' reading options, so a table reads the same either way.
/// </summary>
[JsonSourceGenerationOptions(Converters = [typeof(QoJsonEnumConverter)])]
[JsonSerializable(typeof(List<AppConfig>))]
[JsonSerializable(typeof(List<DebugConfig>))]
[JsonSerializable(typeof(List<SDKConfig>))]
[JsonSerializable(typeof(List<AdUnitConfig>))]
[JsonSerializable(typeof(List<AdLocalConfig>))]
[JsonSerializable(typeof(List<AdNetworkConfig>))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext
{
}
