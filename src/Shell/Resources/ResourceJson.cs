using System.Text.Json.Serialization;

namespace Shell.Resources;

/// <summary>The JSON reader of the version and download-path files.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(List<VersionData>))]
[JsonSerializable(typeof(List<APPPathData>))]
internal sealed partial class ResourceJson : JsonSerializerContext
{
}
