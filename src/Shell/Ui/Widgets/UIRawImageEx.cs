/*
 * Animates a raw image by swapping its whole texture for the next numbered picture. ContinuedPlay
 * sets the name root, range, pace and loop count; Update then shows nowOrder through ShowPicture
 * and advances it whenever playTime is reached. ChangeTexture and ChangeOrder show one picture
 * without changing that playback state.
 */
using System.Globalization;
using Engine.Ui;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>Steps through a numbered series of pictures "root_1", "root_2" … shown one after another.</summary>
public class UIRawImageEx : RawImage
{
    public bool isContinued;
    public int TextureCount = 1;
    public float changeInterval = 0.5f;
    public string rootName = "";
    public int nowOrder = 1;
    public readonly int startOrder = 1;
    public int loopTimes = -1;
    private float playTime;
    [NonSerialized] public LuaFunction? luaCallBack;

    public void ContinuedPlay(string root, int start, int maxOrder, float interval, int loops)
    {
        if (maxOrder < 1 || maxOrder > UiLimits.MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(maxOrder), maxOrder, $"maxOrder must lie in 1..{UiLimits.MaxFrames}, not {maxOrder}");
        rootName = root ?? "";
        nowOrder = start;
        TextureCount = maxOrder;
        changeInterval = interval;
        playTime = Engine.Time.Time.time;
        // A series of one picture is not played, and this call does not show it either;
        // ChangeTexture does.
        isContinued = maxOrder > 1;
        loopTimes = loops;
    }

    public void SetLoopEndCallBack(LuaFunction? function) => luaCallBack = function;
    public void StopChangeTexture() => isContinued = false;
    public void ChangeTexture() => ShowPicture(nowOrder);

    public void ChangeOrder(int order)
    {
        // A step outside 1..TextureCount is ignored and the current picture stays.
        if (startOrder <= order && order <= TextureCount) ShowPicture(order);
    }

    /// <summary>The picture's name for step n.</summary>
    public string PictureName(int n) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", rootName, startOrder == TextureCount ? startOrder - n + 1 : n);

    /// <summary>
    /// Looks the picture up by name at every step; a name that is not found sets the texture to
    /// null.
    /// </summary>
    private void ShowPicture(int n) => texture = UiSprites.picture(PictureName(n));

    protected override void Update()
    {
        if (!isContinued || TextureCount <= 1) return;
        var now = Engine.Time.Time.time;
        if (now < playTime) return;
        playTime = now + changeInterval;
        // True only once the last picture has had its full interval, since nowOrder already points
        // one past it.
        if (nowOrder > TextureCount)
        {
            nowOrder = 1;
            if (loopTimes >= 0)
            {
                var was = loopTimes--;
                if (was < 2)
                {
                    // Playback is switched off before the callback runs, so whatever the callback
                    // sets, such as a new ContinuedPlay, is not overwritten afterwards.
                    isContinued = false;
                    enabled = false;
                    UiLua.Call(luaCallBack, "UIRawImageEx loop-end callback");
                    return;
                }
            }
        }
        ShowPicture(nowOrder);
        nowOrder++;
    }
}
