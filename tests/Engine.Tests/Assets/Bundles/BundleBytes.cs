using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Writes bundle archives by hand, so that tests can make good ones and every kind of broken one.</summary>
internal static class BundleBytes
{
    public static byte[] Zip(params (string entry, byte[] bytes)[] entries)
    {
        using var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (entry, bytes) in entries)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(bytes);
            }
        return m.ToArray();
    }

    /// <summary>A bundle of (name, kind, entry, bytes) assets with the manifest that names them.</summary>
    public static byte[] Bundle(params (string name, string kind, string entry, byte[] bytes)[] assets)
    {
        var manifest = "{\"assets\": [" + string.Join(",", assets.Select(a => $"{{\"name\":\"{a.name}\",\"kind\":\"{a.kind}\",\"entry\":\"{a.entry}\"}}")) + "]}";
        return Zip([("bundle.json", Utf8(manifest)), .. assets.DistinctBy(a => a.entry).Select(a => (a.entry, a.bytes))]);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
