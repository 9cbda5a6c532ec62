/*
 * Fixes the exact text and number formats of the hash helpers, along with zero padding and the
 * version-dependent package location. Two MD5 forms exist side by side and are not
 * interchangeable: ExtensionUtil gives the usual 32 digits, GetFileMD5 a shorter text for many
 * inputs.
 */
using System.Text;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;

namespace Shell.Tests.Resources.Utilities;

public sealed class RMSGlobalHashTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A fresh GUID names each file, so calls can't overwrite one another; the bytes are written
    /// without a byte order mark, which would change the hashes.
    /// </summary>
    private string FileOf(string text)
    {
        var path = _folder[Guid.NewGuid().ToString("N")];
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        return path;
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void ExtensionUtil_MD5_gives_32_upper_case_digits(string text, string md5) =>
        Assert.Equal(md5, ExtensionUtil.MD5(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The second byte of the digest of "abc" is 0x01 and is written as "1", which leaves 31
    /// digits.
    /// </summary>
    [Theory]
    // 0x00, 0x04 and 0x09 of the digest each lose their leading zero.
    [InlineData("", "D41D8CD98F0B24E980998ECF8427E")]
    [InlineData("abc", "90150983CD24FB0D6963F7D28E17F72")]
    public void GetFileMD5_drops_the_leading_zero_of_each_byte(string text, string md5)
    {
        var md5Text = RMSGlobal.GetFileMD5(FileOf(text));
        Assert.Equal(md5, md5Text);
        Assert.NotEqual(ExtensionUtil.MD5(Encoding.UTF8.GetBytes(text)), md5Text);
    }

    /// <summary>
    /// Read as a signed 32-bit value, the checksum of "a" would be -390611389, hence the long.
    /// </summary>
    [Theory]
    [InlineData("abc", 891568578L)]
    [InlineData("", 0L)]
    [InlineData("a", 3904355907L)]   // above 2^31: stays positive
    public void GetFileCRC_is_the_zlib_crc32_as_a_non_negative_number(string text, long crc) =>
        Assert.Equal(crc, RMSGlobal.GetFileCRC(FileOf(text)));

    [Fact]
    public void Hashes_of_a_missing_file_pass_the_error_to_the_caller()
    {
        var missing = _folder["missing.bin"];
        Assert.Throws<FileNotFoundException>(() => RMSGlobal.GetFileMD5(missing));
        Assert.Throws<FileNotFoundException>(() => RMSGlobal.GetFileCRC(missing));
    }

    [Theory]
    [InlineData(7, 3, "007")]
    [InlineData(1234, 3, "1234")]
    [InlineData(0, 0, "0")]
    [InlineData(42, 6, "000042")]
    public void PadLeftZero_pads_to_the_width_and_never_cuts(int num, byte width, string text) =>
        Assert.Equal(text, RMSGlobal.PadLeftZero(num, width));

    [Fact]
    public void The_base_package_location_follows_the_resource_version()
    {
        // The version is static, so it is put back even when an assertion fails.
        var saved = RMSGlobal.RESOURCES_VERSION;
        try
        {
            // The location follows the current version at each read; an empty one leaves the
            // double slash at the end.
            RMSGlobal.RESOURCES_VERSION = "";
            Assert.Equal("Product_/Android/Resources//", RMSGlobal.BASEPACKAGE_FTP_RES_LOCATION);
            RMSGlobal.RESOURCES_VERSION = "1.0.3";
            Assert.Equal("Product_1.0.3", RMSGlobal.BASEPACKAGE_PRODUCT_FOLDERNAME);
        }
        finally
        {
            RMSGlobal.RESOURCES_VERSION = saved;
        }
    }
}
