using Engine.Assets.Sprites;
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>An image that shows one sprite of a UI atlas, or steps through a numbered series of them.</summary>
public class UIGifImage : Component
{
    public float updateInterval = 0.3f;
    /// <summary>The pause after the last frame, when longer than <see cref="updateInterval"/>.</summary>
    public float roundInterval;
    [NonSerialized] public readonly List<Sprite> sprites = new();
    public int currentIndex;
    private float nextUpdateTime;
    private Image? _image;

    public Image image => _image ??= GetComponent<Image>() ?? node.AddComponent<Image>();

    /// <summary>With a count above 1 the frames are spriteName, spriteName1 … spriteName(count − 1); those found are kept.</summary>
    public void SetSprite(string atlasName, string spriteName, int spriteCount)
    {
        sprites.Clear();
        if (spriteCount > 1)
        {
            var frames = Math.Min(spriteCount, UiLimits.MaxFrames);
            for (var i = 0; i < frames; i++)
            {
                if (UiSprites.Get(atlasName, i == 0 ? spriteName : spriteName + i) is { } s) sprites.Add(s);
            }
            image.sprite = sprites.Count > 0 ? sprites[0] : null;
        }
        else image.sprite = UiSprites.Get(atlasName, spriteName);
        currentIndex = 0;
    }

    protected override void Update()
    {
        var now = Engine.Time.Time.time;
        if (now < nextUpdateTime || sprites.Count == 0) return;
        image.sprite = sprites[currentIndex];
        nextUpdateTime = now + updateInterval;
        currentIndex++;
        if (currentIndex >= sprites.Count)
        {
            currentIndex = 0;
            nextUpdateTime = now + Math.Max(updateInterval, roundInterval);
        }
    }
}
