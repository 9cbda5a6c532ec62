using System.Text.Json;
using System.Text.Json.Serialization;
using Formats.Roles;

namespace ContentTools.Roles;

/// <summary>
/// The manifest beside one part's source image: which part and picture it is, which archive it goes to,
/// and how many frames each animation has. The image stacks every frame top to bottom, in animation
/// then frame order, all of one canvas size.
/// </summary>
public sealed class RoleSourceManifest
{
    /// <summary>Form "indexed": a palette PNG whose indices are the role palette; "strip": true-colour frames.</summary>
    public const string IndexedForm = "indexed";
    public const string StripForm = "strip";

    public ERolePart rolePart { get; set; }
    public ushort picId { get; set; }
    /// <summary>0 = the built-in archive; n = JMA_n.jmxa.</summary>
    public ushort package { get; set; }
    public string image { get; set; } = "";
    public string form { get; set; } = IndexedForm;
    public List<AnimationFrames> animations { get; set; } = [];

    public sealed class AnimationFrames
    {
        public int id { get; set; }
        public int frames { get; set; }
    }

    public static RoleSourceManifest Read(string path)
    {
        RoleSourceManifest manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(File.ReadAllText(path), RoleSourceJson.Default.RoleSourceManifest)
                ?? throw new InvalidDataException($"{path}: empty manifest");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
        // The archive index stores the part as a byte that readers refuse beyond 16.
        if (manifest.rolePart == ERolePart.None || !Enum.IsDefined(manifest.rolePart))
            throw new InvalidDataException($"{path}: role part {(int)manifest.rolePart} is not a part");
        var fileName = Path.GetFileName(manifest.image);
        if (manifest.image.Length == 0 || fileName != manifest.image)
            throw new InvalidDataException($"{path}: image must name a file beside the manifest");
        if (manifest.form is not (IndexedForm or StripForm)) throw new InvalidDataException($"{path}: unknown form '{manifest.form}'");
        if (manifest.picId == 0) throw new InvalidDataException($"{path}: picture number 0 is never looked up");
        return manifest;
    }

    public void Write(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, RoleSourceJson.Default.RoleSourceManifest));
}

[JsonSourceGenerationOptions(WriteIndented = true, IndentSize = 2, UseStringEnumConverter = true)]
[JsonSerializable(typeof(RoleSourceManifest))]
internal sealed partial class RoleSourceJson : JsonSerializerContext;
