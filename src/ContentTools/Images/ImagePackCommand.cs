/*
 * Checks the arguments, has ImagePackBuilder make the whole pack in memory, and only then writes
 * it, so a failed build leaves the output path untouched.
 */
using Formats.Textures;
using Formats.Files;

namespace ContentTools.Images;

/// <summary>`imagepack OUT.(jmg|pmg|bmg) FOLDER [--format NAME]`: an image pack of the pictures in FOLDER.</summary>
public sealed class ImagePackCommand : IToolCommand
{
    public string Name => "imagepack";
    public string Usage => "imagepack OUT.(jmg|pmg|bmg) FOLDER [--format RGB565|RGBA4444|ETC_RGB4|...]";

    public int Run(string[] args)
    {
        if (args is ["--help"])
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }
        TextureFormat? format = null;
        // Order matters: the list pattern proves args[0] exists before its extension is read, and
        // the length test guards args[3]. With two arguments format stays null, which the builder
        // accepts only for ".bmg".
        if (args is not ([_, _] or [_, _, "--format", _])
            || Path.GetExtension(args[0]).ToLowerInvariant() is not (".jmg" or ".pmg" or ".bmg")
            || args.Length == 4 && (format = ParseFormat(args[3])) is null)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var bytes = ImagePackBuilder.Build(Path.GetFileName(args[0]), args[1], format);
        AtomicFile.Write(args[0], bytes);
        Console.WriteLine($"{args[0]}: {bytes.Length} bytes");
        return 0;
    }

    /// <summary>
    /// TryParse also accepts numeric text, so IsDefined turns away numbers that match no member.
    /// </summary>
    private static TextureFormat? ParseFormat(string name) =>
        Enum.TryParse<TextureFormat>(name, ignoreCase: false, out var f) && Enum.IsDefined(f) ? f : null;
}
