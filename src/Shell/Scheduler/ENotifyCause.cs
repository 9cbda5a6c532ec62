namespace Shell.Scheduler;

/// <summary>Why a task finished; given to its completion callback.</summary>
public enum ENotifyCause
{
    None = 0,
    Ok = 1,
    TimeOut = 2,
    Break = 3,
    Error = 4,
}

/// <summary>Completion callback of a task: runs once, on the main thread, before the handle leaves the list.</summary>
public delegate void CoroutineNotify(CoroutineInfo coroutineInfo, ENotifyCause notifyCause);
