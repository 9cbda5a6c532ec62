/*
 * Animates a raw image by moving its uvRect over a sheet of equally high frames. ShiftUV sets the
 * range, pace and loop count, then Update shows nowOrder and advances it each time shiftTime is
 * reached. ChangeUV and ChangeOrder show a single frame without touching that playback state.
 */
using Engine.Assets.Textures;
using Engine.Ui;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>Steps through the frames of a vertical sprite sheet in one texture, frame 1 at the top.</summary>
public class UIRawImage : RawImage
{
    public bool shiftUV;
    public int shiftCount = 1;
    public float shiftInterval = 0.5f;
    public int nowOrder = 1;
    public readonly int startOrder = 1;
    public int loopTimes = -1;
    private float shiftTime;
    [NonSerialized] public LuaFunction? luaCallBack;

    /// <summary>Plays frames from <paramref name="start"/> to <paramref name="maxOrder"/>, <paramref name="loops"/> times (−1: for ever).</summary>
    public void ShiftUV(int start, int maxOrder, float interval, int loops)
    {
        // Checked before any field is written, so a refused call leaves the running animation as
        // it was.
        if (maxOrder < 1 || maxOrder > UiLimits.MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(maxOrder), maxOrder, $"maxOrder must lie in 1..{UiLimits.MaxFrames}, not {maxOrder}");
        nowOrder = start;
        shiftCount = maxOrder;
        shiftInterval = interval;
        // The first frame is due at once, not after one interval.
        shiftTime = Engine.Time.Time.time;
        shiftUV = maxOrder > 1;
        loopTimes = loops;
    }

    public void SetLoopEndCallBack(LuaFunction? function) => luaCallBack = function;
    public void StopShiftUV() => shiftUV = false;
    public void ClearUV() => uvRect = new Rect(0, 0, 1, 1);
    public void ChangeUV() => ShowFrame(nowOrder);

    public void ChangeOrder(int order)
    {
        if (startOrder <= order && order <= shiftCount) ShowFrame(order);
    }

    private void ShowFrame(int n)
    {
        var h = 1f / shiftCount;
        // UV y grows upwards, so with 4 frames h is 0.25, frame 1 starts at y 0.75 and frame 4 at
        // 0.
        var y = shiftCount == startOrder ? h * (n - 1) : 1 - h * n;
        uvRect = new Rect(0, y, 1, h);
    }

    protected override void Update()
    {
        if (!shiftUV || shiftCount <= 1) return;
        var now = Engine.Time.Time.time;
        if (now < shiftTime) return;
        shiftTime = now + shiftInterval;
        if (nowOrder > shiftCount)
        {
            nowOrder = 1;
            if (loopTimes >= 0)
            {
                var was = loopTimes--;
                // Tests the count before the decrement: loops = 2 goes on after the first pass
                // (was 2) and ends after the second (was 1). Both 0 and 1 end after one pass.
                if (was < 2)
                {
                    shiftUV = false;
                    enabled = false;
                    UiLua.Call(luaCallBack, "UIRawImage loop-end callback");
                    return;
                }
            }
        }
        ShowFrame(nowOrder);
        nowOrder++;
    }
}
