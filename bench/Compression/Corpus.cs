namespace Bench.Compression;

/// <summary>
/// A compressible corpus made of the machine's own files: text from /usr/share and binaries from /usr/lib,
/// taken in a fixed order so that every run measures the same bytes.
/// </summary>
internal static class Corpus
{
    public static byte[] Build(int size)
    {
        var result = new byte[size];
        int filled = 0;
        foreach (var file in Files())
        {
            if (filled == size) break;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            int n = Math.Min(bytes.Length, size - filled);
            bytes.AsSpan(0, n).CopyTo(result.AsSpan(filled));
            filled += n;
        }
        if (filled < size) throw new InvalidOperationException($"only {filled} bytes of corpus found");
        return result;
    }

    // Alternates text and binary sources so that every 1 MiB block is a realistic mix.
    private static IEnumerable<string> Files()
    {
        var text = Walk("/usr/share", f => f.EndsWith(".txt") || f.EndsWith(".xml") || f.EndsWith(".lua") || f.EndsWith(".py") || f.EndsWith(".h"));
        var binary = Walk("/usr/lib", f => f.EndsWith(".so") || f.Contains(".so."));
        using var t = text.GetEnumerator();
        using var b = binary.GetEnumerator();
        bool moreText = true, moreBinary = true;
        while (moreText || moreBinary)
        {
            if (moreText && (moreText = t.MoveNext())) yield return t.Current;
            if (moreBinary && (moreBinary = b.MoveNext())) yield return b.Current;
        }
    }

    private static IEnumerable<string> Walk(string root, Func<string, bool> take)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        return Directory.EnumerateFiles(root, "*", options).Where(take).Order(StringComparer.Ordinal);
    }
}
