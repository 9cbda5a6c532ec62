namespace Engine.Tweening;

/// <summary>How a looping tween starts its next cycle: from the start again, or back and forth.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>How much the library logs: everything, warnings and errors, or errors only.</summary>
public enum LogBehaviour { Default, Verbose, ErrorsOnly }

/// <summary>
/// How a rotation tween reaches its end: <see cref="Fast"/> takes the shortest way (never beyond 360
/// degrees); <see cref="FastBeyond360"/> turns through the Euler angles as given, so 720 is two turns.
/// </summary>
public enum RotateMode { Fast, FastBeyond360 }
