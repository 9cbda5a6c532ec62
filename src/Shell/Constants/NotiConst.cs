/*
 * Fixes notification names as compile-time string constants, so an assembly that uses one keeps
 * the old text until it is rebuilt.
 */
namespace Shell.Constants;

/// <summary>The framework's notification names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
