namespace Shell.Resources.Utilities;

public static class ExtensionUtil
{
    /// <summary>The MD5 digest as 32 upper-case hexadecimal digits: the form every file list carries.</summary>
    public static string MD5(byte[] bytes) => Formats.Content.ContentNames.MD5(bytes);
}
