namespace Engine.Routines;

/// <summary>Yielded by a routine: resume once this many seconds of game time (scaled) have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once this many seconds of real time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume after this frame's LateUpdate, before it is drawn.</summary>
public sealed class WaitForEndOfFrame
{
}
