namespace Shell.Scheduler;

/// <summary>What one step of a task asks of its scheduler loop.</summary>
internal enum EExecuteState : byte
{
    /// <summary>The sequence and all its parents ended.</summary>
    Break = 0,
    /// <summary>Resume later with the yielded value.</summary>
    Continue = 1,
    Error = 2,
    /// <summary>Park the task on the yielded event.</summary>
    Pending = 3,
}

internal readonly record struct ExecuteResult(object? current, EExecuteState executeState);
