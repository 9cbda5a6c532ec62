using System.Collections;
using Engine.Logging;
using Shell.Resources.Utilities;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>How one listed file's download ended.</summary>
    private sealed class ListedFetch
    {
        /// <summary>The file is in place and matches its list.</summary>
        public bool installed;
        /// <summary>Its length in bytes, once installed.</summary>
        public long length;
        /// <summary>The write failed for want of space or rights: the whole update stops.</summary>
        public bool saveError;
    }

    /// <summary>
    /// Downloads one listed file into its checked data-folder path and installs it only when it matches its list;
    /// a failed download is logged and leaves the installed file as it was. A write failure sets the save-error
    /// state, with the verification cache saved first so that the files already checked stay known.
    /// </summary>
    private static IEnumerator FetchListedFile(string url, string logLine, string localPath, string md5, long maxBytes, long? length,
        VerificationCache verified, ListedFetch outcome)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);
        using var download = new ContentDownload(url, localPath, md5, maxBytes, length);
        Log.Info(logLine + url);
        yield return download.Send();
        if (download.Install() is { } failure)
        {
            Log.Error(url + " : " + failure);
            if (GetErrorState(failure) == EState.SaveDataError)
            {
                verified.Save();
                state = EState.SaveDataError;
                outcome.saveError = true;
            }
            yield break;
        }
        verified.Remember(localPath, md5);
        // A look made ahead of a later script update may have seen the file this one replaced.
        DropLookAhead();
        outcome.installed = true;
        outcome.length = download.length;
    }
}
