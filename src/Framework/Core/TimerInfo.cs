namespace Framework;

/// <summary>An entry of the timer manager: the target ticked, and how many ticks it has had.</summary>
public sealed class TimerInfo(string className, object target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public object target = target;
    public string className = className;
}
