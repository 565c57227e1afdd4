using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// <summary>
/// Serializers for bundle indexes and scene descriptions, generated at build time, so reading a
/// bundle or a scene on the main thread neither reflects over the types nor compiles code.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
    Converters = [typeof(CamelCaseEnumConverter<BundleAssetKind>)])]
[JsonSerializable(typeof(SceneDescription))]
[JsonSerializable(typeof(AssetBundle.BundleIndex))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;

/// <summary>Enum values as camel-case names, as the content files write them.</summary>
internal sealed class CamelCaseEnumConverter<TEnum>() : JsonStringEnumConverter<TEnum>(JsonNamingPolicy.CamelCase)
    where TEnum : struct, Enum;
