/*
 * Turns failures of the resource service into Vietnamese notices for the player. The other flows
 * of the class report a failure by writing the static state, whose setter looks up a notice and
 * shows it with a button that ends the game. A caller holding raw error text first maps it to a
 * state with GetErrorState, which itself neither writes the state nor shows anything.
 */
using Engine;
using Engine.Logging;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>
    /// ApplicationVersion must be a compile-time constant, or the const notices built on this
    /// suffix won't compile.
    /// </summary>
    private const string VersionSuffix = "\nVer：" + ApplicationVersion;

    public const string ERRORTEXT_NETWORK = "Không thể kết nối mạng, vui lòng kiểm tra đường truyền mạng" + VersionSuffix;
    public const string ERRORTEXT_CONTENT_FTP = "Kết nối FTP thất bại, sau khi xác nhận tình trạng, hãy khởi động lại trò chơi !" + VersionSuffix;
    public const string ERRORTEXT_CONTENT_BINARY = "Phiên bản trò chơi không phù hợp, vui lòng cài đặt lại !" + VersionSuffix;
    public const string ERRORTEXT_CONTENT_PACK = "Không tìm thấy tài nguyên cập nhật, vui lòng liên hệ bộ phận chắm sóc Khách Hàng!" + VersionSuffix;
    /// <summary>
    /// Serves both as the LoadCheckError notice and as the one FetchServerList hands to FetchList.
    /// </summary>
    public const string ERRORTEXT_CHECK_DATA = "Tài nguyên game đã được cập nhật, vui lòng khởi động lại game" + VersionSuffix;
    public const string ERRORTEXT_DATA = "Dữ liệu tải thiếu sót, vui lòng kiểm tra lại đường truyền mạng, đồng thời đăng nhập lại game" + VersionSuffix;
    public const string ERRORTEXT_DEPRESS_DATA = "Giải nén thất bại, vui lòng khởi động và đăng nhập lại game" + VersionSuffix;
    public const string ERRORTEXT_SAVE_DATA = "Dữ liệu lưu trữ bị thiếu, vui lòng kiểm tra không gian bộ nhớ" + VersionSuffix;
    public const string LUA_UPDATE = "Đang tải trò chơi";
    public const string UNPACKING = "Giải nén (không tiêu thụ dữ liệu)";
    public const string ERRORTEXT_APP_URL = "Vị trí cập nhật phiên bản khác thường, vui lòng đến trang chủ hoặc cửa hàng cập nhật phiên bản!" + VersionSuffix;

    /// <summary>
    /// An error stays until another state is written; meanwhile LoadDataError or SaveDataError
    /// makes DownloadAllPackage and DownloadAllAsset exit at once.
    /// </summary>
    private static EState m_State = EState.Normal;

    /// <summary>The service-wide state. Writing an error state shows its notice; every write is logged.</summary>
    public static EState state
    {
        get => m_State;
        set
        {
            m_State = value;
            // The old value is not compared, so writing the same error state twice asks for its
            // notice twice.
            if (NoticeOf(value) is { } notice) ShowErrorMsg(notice);
            Log.Info("Resource State : " + value);
        }
    }

    /// <summary>The notice an error state shows; null for the others.</summary>
    private static string? NoticeOf(EState value) => value switch
    {
        EState.LoadCheckError => ERRORTEXT_CHECK_DATA,
        EState.LoadDataError => ERRORTEXT_DATA,
        EState.DepressError => ERRORTEXT_DEPRESS_DATA,
        EState.SaveDataError => ERRORTEXT_SAVE_DATA,
        _ => null,
    };

    /// <summary>A write failure (full disk, file in use) or otherwise a failed download.</summary>
    public static EState GetErrorState(string? errorStr)
    {
        var text = errorStr ?? "";
        // Matching is case-sensitive: "Disk full" gives SaveDataError, while "disk full",
        // "timeout" or null give LoadDataError.
        return text.Contains("Disk full", StringComparison.Ordinal) || text.Contains("Sharing violation", StringComparison.Ordinal)
            ? EState.SaveDataError
            : EState.LoadDataError;
    }

    /// <summary>Shows a notice whose button hides it and quits the application.</summary>
    private static void ShowErrorMsg(string errorMsg) => ShowNotice(errorMsg, QuitFromNotice);

    private static void QuitFromNotice()
    {
        HideNotice();
        Application.Quit();
    }
}
