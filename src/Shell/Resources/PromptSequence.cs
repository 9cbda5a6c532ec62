using System.Collections;
using Engine.Routines;

namespace Shell.Resources;

/// <summary>
/// A nested sequence of a task that asks for the next frame as it is entered and as it ends. The scheduler
/// steps into and out of a nested sequence one frame apart; a loop running frames on demand would otherwise
/// spend each of those frames idling at its slow rate, though the work is ready at once.
/// </summary>
internal sealed class PromptSequence : IEnumerator
{
    private readonly IEnumerator _inner;

    public PromptSequence(IEnumerator inner)
    {
        _inner = inner;
        FrameWake.Request();
    }

    public object? Current => _inner.Current;

    public bool MoveNext()
    {
        if (_inner.MoveNext()) return true;
        FrameWake.Request();
        return false;
    }

    public void Reset() => _inner.Reset();
}
