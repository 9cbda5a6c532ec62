using NSec.Cryptography;
using Formats.Signing;
using Formats.Files;

namespace ContentTools.Build;

/// <summary>
/// Signs the version files and the lists of a content tree with the content's Ed25519 key: a signature
/// file (name + ".sig") beside each. The key pair is made once, on the first build that names its file:
/// the private key (owner-only) at that path and the public key, the client's "content-public-key"
/// setting in base64, at the path + ".pub".
/// </summary>
public static class SigningStep
{
    public const string PublicKeyExtension = ".pub";

    /// <summary>The key in the file, or a new pair written there first when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">the file holds no private key</exception>
    public static Key LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            try { return ContentSignature.ImportPrivateKey(File.ReadAllBytes(path)); }
            catch (FormatException e) { throw new InvalidDataException($"{path}: {e.Message}"); }
        }
        var key = ContentSignature.CreateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options)) file.Write(ContentSignature.ExportPrivateKey(key));
        AtomicFile.Write(path + PublicKeyExtension, System.Text.Encoding.ASCII.GetBytes(ContentSignature.PublicKeyText(key) + "\n"));
        return key;
    }

    /// <summary>Writes the signature of <paramref name="relative"/> (below <paramref name="outFolder"/>, "/" between folders).</summary>
    public static void Sign(Key key, string outFolder, string relative)
    {
        var path = Path.Combine(outFolder, relative);
        AtomicFile.Write(path + ContentSignature.Extension, ContentSignature.Sign(key, relative, File.ReadAllBytes(path)));
    }
}
