/*
 * Holds the names, paths and limits that the other parts of this class and its callers build on,
 * plus a little process-wide state. Names taken from ContentNames are aliases, so they change
 * there and not here. The constants are compiled into the code that uses them, so a dependent
 * assembly keeps the old value until it is rebuilt. RESOURCES_VERSION has to be set before the two
 * product folder properties at the end are read.
 */
namespace Shell.Resources.Utilities;

/// <summary>Shared names of the resource system: content-server folders, list files, extensions and size limits.</summary>
public static partial class RMSGlobal
{
    /// <summary>The product folder on the content server.</summary>
    public const string PROJECT_NAME = "ebr";
    public const string TEST_PROJECT_NAME = "ebr_test";
    public const string APP_DOWNLOAD_PATH_FILENAME = Formats.Content.ContentNames.AppDownloadPathFileName;
    public const string RESOURCES_PATH_FILENAME = Formats.Content.ContentNames.ResourcesPathFileName;
    public const string DATA_COMPARE_FILENAME = "DataCompare_ANDROID.dat";
    /// <summary>
    /// Mixed case, while BUNDLE_NAME ends in capitals: the two spellings are not interchangeable
    /// where names are case-sensitive.
    /// </summary>
    public const string PLATFORM_TEXT = "Android";
    public const string BUNDLE_NAME = "AssetsBundles_ANDROID";
    /// <summary>
    /// Both slashes are part of the value, since a forward slash needs no escape in C#.
    /// </summary>
    public const string FTP_DATA_DIR = "Data//";

    public const string RESOURCES_LIST_FILENAME = Formats.Content.ContentNames.ResourcesListName;
    public const string RESOURCES_EXTENSION = Formats.Content.ContentNames.BundleExtension;
    public const string RESOURCES_PATH = "Resources/";
    public const string RESOURCES_PACKED_PATH = "ResourcesPacked/";
    public const string RESOURCES_BUILD_PATH = "ResourcesDownload/";
    /// <summary>
    /// Has no trailing slash, unlike the paths above it, so a separator must be added before a file
    /// name.
    /// </summary>
    public const string RESOURCES_LATE_PATH = "ResourcesLate";
    public const string ASSETBUNDLE_TEMP_PATH = "Resources_temp/";
    public const string RESOURCES_PATH_FOLDERNAME = "Resources";
    public const string RESOURCES_PATH_TEMP = "Resources_temp/";
    public const string RESOURCES_DIR = "Resources";

    public const string SAVE_BUNBLE_PATH = "Z_AssetsBundleData/";
    /// <summary>
    /// Repeats the text of SAVE_BUNBLE_PATH instead of building on it, so renaming that folder
    /// means changing both.
    /// </summary>
    public const string SAVE_BUNBLE_PATH_DATA = "Z_AssetsBundleData/Bundle/";
    public const string RMSDATA_SAVE = "Assets/Z_AssetsBundleData";
    public const string ASSETS_PATH = "Assets/";
    public const string BUNDLE_PATH = "AssetsBundles_ANDROID/";

    public const string PATCHDATA_PATH = "PatchData/";
    public const string PATCHDATA_LIST_FILENAME = "PatchDataList";
    public const string PATCHDATA_BACKUP = "Patchdata_Backup";
    public const string PATCHDATA_FOLDERNAME = "PatchData";
    public const string PATCHDATA_LIST_PATH = "PatchDataList/";

    public const string BASEPACKAGE_FOLDERNAME = "BasePackage";
    public const string BASEPACKAGE_PATH = "BasePackage/";
    public const string BASEPACKAGE_LIST_FILENAME = "BasePackageList";
    public const string SAVE_BASEPACKAGE_BUNBLE_PATH = "Z_BasePackageData/";
    public const string SAVE_BASEPACKAGE_BUNBLE_PATH_DATA = "Z_BasePackageData/Bundle/";
    public const string SAVE_BASEPACKAGE_BUNBLE_PATH_INFO = "Z_BasePackageData/Txt/";
    public const string SAVE_BASEPACKAGE_BUNBLE_PATH_DETAIL_LOG = "Z_BasePackageData/DetailLog/";
    public const string BASEPACKAGE_RMSDATA_SAVE = "Assets/Z_BasePackageData";

    public const string BYTES_FORMAT = ".bytes";
    /// <summary>
    /// The starred forms are search patterns, as FileExtensionReName takes for its second argument;
    /// the plain forms suit its third, the new extension.
    /// </summary>
    public const string ALL_BYTES_FORMAT = "*.bytes";
    public const string TXT_FORMAT = ".txt";
    public const string ALL_TXT_FORMAT = "*.txt";
    public const string DAT_FORMAT = Formats.Content.ContentNames.ListExtension;
    public const string ALL_DAT_FORMAT = "*.dat";
    public const string ALL_BND_FORMAT = "*.bnd";
    public const string ZFP_FORMAT = ".zfp";
    public const string ALL_ZFP_FORMA = "*.zfp";

    public const string DATA_COMPARE_PATH = "DataCompare";
    public const string DIFFERENCE_ALL_INFO = "Difference_All_Info";
    public const string DIFFERENCE_FILES = "Difference_Files";
    public const string DIFFERENCE_SIZE = "Difference_Size";
    public const string DIFFERENCE_CRC = "Difference_CRC";
    public const string DIFFERENCE_BASEPACKAGE_LOG_FOLDERNAME = "DifferenceBasePackage";
    public const string DIFFERENCE_RESOURES_LOG_FOLDERNAME = "DifferenceResoures";
    public const string LOG_PRODUCE_DIR = "LogProduce";
    public const string SLASH_MARK = "\\";

    /// <summary>
    /// An int, so a product of 2048 megabytes or more no longer fits; the size limits multiply by a
    /// long for that reason.
    /// </summary>
    public const int ONE_MEGABYTES_TO_BYTES = 1048576;
    public const int MEGABYTES = 10;
    public const int SWITCH_DOWNLOAD_NEWEST_BASEPACKAGE_COUNT_LIMIT = 99999;
    /// <summary>
    /// 70 * 1048576 = 73400320 bytes.
    /// </summary>
    public const long SWITCH_DOWNLOAD_NEWEST_BASEPACKAGE_SIZE_LIMIT = 70L * ONE_MEGABYTES_TO_BYTES;

    /// <summary>The content server's base URL, from the "http-path" setting; its path is "/ebr/".</summary>
    public static string HTTP_PATH { get; internal set; } = ResourceSettings.DefaultHttpPath;

    public static string RESOURCES_VERSION_PATH = "";
    public static string RESOURCES_VERSION = "";

    /// <summary>
    /// Worked out on each read, so it follows RESOURCES_VERSION: "12" gives "Product_12".
    /// </summary>
    public static string BASEPACKAGE_PRODUCT_FOLDERNAME => string.Format("Product_{0}", RESOURCES_VERSION);
    /// <summary>
    /// For version "12" this is "Product_12/Android/Resources//", already ending in a separator.
    /// </summary>
    public static string BASEPACKAGE_FTP_RES_LOCATION => BASEPACKAGE_PRODUCT_FOLDERNAME + "/Android/Resources//";
}
