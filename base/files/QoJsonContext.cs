using System.Text.Json.Serialization;
using Configs;

namespace QoBase.Utils;

/// <summary>
/// Readers made at build time for the files read at every start (the packaged tables, the app's identity
/// file): the reflection reader builds its metadata and setters at the first read of each type, on the
/// main thread. The options match <see cref="QoFileUtils"/>' reading options, so a file reads the same either way.
/// </summary>
[JsonSourceGenerationOptions(Converters = [typeof(QoJsonEnumConverter)])]
[JsonSerializable(typeof(List<AppConfig>))]
[JsonSerializable(typeof(List<DebugConfig>))]
[JsonSerializable(typeof(List<SDKConfig>))]
[JsonSerializable(typeof(List<AdUnitConfig>))]
[JsonSerializable(typeof(List<AdLocalConfig>))]
[JsonSerializable(typeof(List<AdNetworkConfig>))]
[JsonSerializable(typeof(QoAppBaseInfo.AppInfoData))]
[JsonSerializable(typeof(System.Text.Json.Nodes.JsonObject))]
[Engine.ProcessConstant("the serializer's generated metadata, the same for every start")]
internal sealed partial class QoJsonContext : JsonSerializerContext
{
}

/// <summary>
/// Writers made at build time for the files written at start-up (the app's identity file, the debug flags),
/// with <see cref="QoFileUtils"/>' writing options, so a file comes out the same as through the reflection writer.
/// </summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, Converters = [typeof(QoJsonEnumConverter)])]
[JsonSerializable(typeof(QoAppBaseInfo.AppInfoData))]
[JsonSerializable(typeof(Dictionary<string, long>))]
[Engine.ProcessConstant("the serializer's generated metadata, the same for every start")]
internal sealed partial class QoJsonWriteContext : JsonSerializerContext
{
}
