/*
 * Drives the parts of the image page that change over time, on objects handed over by
 * GalleryImagePages.Build. Start writes the device text and takes the first step; Update then
 * styles the panel when its sprite arrives and calls Step. Step keeps two independent deadlines,
 * one for the animation and one for the bitmap band.
 */
using Engine.Time;
using Engine.Ui;
using Shell.Images;
using Shell.Platform.Device;

namespace Shell.App.Gallery;

/// <summary>Steps the image pages on the frame clock: the animation every 0.2 s, the bitmap band every 0.5 s; styles the panel once the atlas is in.</summary>
public sealed class GalleryImageSteps : Engine.Scene.Component
{
    public const float FrameSeconds = 0.2f, BandSeconds = 0.5f;

    /// <summary>
    /// These four are set by the builder before Start runs.
    /// </summary>
    public RawImage walker = null!;
    public RawImage band = null!;
    public Image panel = null!;
    public Text device = null!;
    /// <summary>
    /// The deadlines start at zero, so the first Step draws both pictures without waiting.
    /// </summary>
    private int _frame, _band;
    private float _nextFrame, _nextBand;

    protected override void Start()
    {
        device.text = DeviceInfo.GetDeviceSummary() + "  score " + DeviceInfo.CalScore() + "\n" + DeviceInfo.ShowDetail();
        Step();
    }

    protected override void Update()
    {
        // Asks again each frame until the atlas manager returns the sprite; once it is set, the
        // null test ends the lookups.
        if (panel.sprite is null && VeyAtlasManager.Get("Gallery", "frame") is { } frame) panel.sprite = frame;
        Step();
    }

    private void Step()
    {
        if (Time.time >= _nextFrame)
        {
            // Counted from now and not from the old deadline, so a long pause costs one step
            // instead of a burst of catching up.
            _nextFrame = Time.time + FrameSeconds;
            // Cycles 1, 2, 3, 4, 1, matching the names gwalk_1 to gwalk_4; the initial 0 is never
            // shown.
            _frame = _frame % GalleryImageContent.Frames + 1;
            TextureManager.SetPng(ETextureUseType.UI, "gwalk_" + _frame, walker);
        }
        if (Time.time >= _nextBand)
        {
            _nextBand = Time.time + BandSeconds;
            // Counts from zero, unlike the frames. It advances before drawing, so the order is 1,
            // 2, 3, 0.
            _band = (_band + 1) % GalleryImageContent.Bands;
            TextureManager.DrawSimpleBmp(band.texture as Engine.Assets.Textures.Texture2D,
                TextureManager.GetSimpleBmpData(ETextureUseType.UI, "gstrip"), _band, GalleryImageContent.Bands);
        }
    }
}
