namespace Framework;

/// <summary>A target of the timer manager, ticked once per timer interval.</summary>
public interface ITimerTarget
{
    void TimerUpdate();
}
