using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>
/// The run handle of a host routine. Yield it from another routine to wait until this one has ended
/// (finished, stopped, or failed with an exception).
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator? enumerator;
    internal RoutineWait wait;
    internal double until;
    internal int frame;
    internal AsyncOperation? operation;
    internal List<Routine>? waiters;

    internal Routine(Component owner, IEnumerator? enumerator)
    {
        this.owner = owner;
        this.enumerator = enumerator;
    }

    public Component owner { get; }
    public bool isDone { get; internal set; }
}

internal enum RoutineWait { NextFrame, GameTime, RealTime, EndOfFrame, Operation, Routine }
