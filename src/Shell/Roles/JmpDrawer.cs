using Formats.Textures;
using System.Globalization;
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using LuaBridge.Values;
using Shell.Images;
using EngineTime = Engine.Time.Time;

namespace Shell.Roles;

/// <summary>
/// One animated figure on a raw image: composes the parts, tints them, has the atlas packed off the main
/// thread, shows it from a pooled texture and steps through one animation every <see cref="frameInterval"/>.
/// Main thread only.
/// </summary>
public sealed class JmpDrawer : Component
{
    public const float frameInterval = 0.2f;

    public RawImage rawImage = null!;
    public RectTransform rectTransform = null!;
    public Texture2D? atlas;
    /// <summary>Called with no arguments when a figure is ready, unchanged or empty.</summary>
    public LuaFunction? luaListener;
    public int offsetX, offsetY;

    public string? atlasKey { get; private set; }
    /// <summary>Frames of <see cref="atlas"/> by frame key; null while a build is pending.</summary>
    public Dictionary<int, AtlasRect>? atlasRects { get; private set; }
    /// <summary>Frames of a special atlas; when set they take precedence.</summary>
    public Dictionary<int, AtlasRect>? specialRects { get; private set; }
    private AtlasRequest? pendingRequest;
    private int animationId, animationFrame;
    private float animationTime;

    public bool active => atlasRects != null || specialRects != null;

    /// <summary>
    /// How the figure's own atlas is drawn: it has no alpha, so its clear texels are the one value
    /// <see cref="ImagePacker.transparentRgb565"/> (black) and this material leaves them out.
    /// </summary>
    public static readonly Material transparentKeyed = KeyedMaterial();

    private static Material KeyedMaterial()
    {
        var material = new Material(Shader.Find(Shader.ColorKeyName)!) { name = "Role Atlas" };
        material.SetColor("_KeyColor", new Color(0, 0, 0, 1));
        return material;
    }

    public Color color
    {
        get => rawImage.color;
        set => rawImage.color = value;
    }

    protected override void Awake()
    {
        rectTransform = node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
        // Scripts put the drawer beside an image element; one is made when they did not.
        rawImage = node.GetComponent<RawImage>() ?? node.AddComponent<RawImage>();
        rawImage.enabled = false;
    }

    public void GenerateAndDraw(ushort bodyPicId, ushort hairPicId, ushort helmPicId, ushort wristPicId, ushort bootsPicId,
        ushort clothesPicId, ushort equipPicId, ushort weaponPicId, ushort capePicId,
        int colorTint1, int colorTint2, int colorTint3, int colorTint4, int colorTint5, int[]? actions) =>
        Generate(false, [bodyPicId, hairPicId, helmPicId, wristPicId, bootsPicId, clothesPicId, equipPicId, weaponPicId, capePicId],
            [colorTint1, colorTint2, colorTint3, colorTint4, colorTint5], actions);

    /// <summary>As <see cref="GenerateAndDraw"/>, but the atlas is refused while the texture pool is at its ceiling.</summary>
    public void GenerateAndDraw2(ushort bodyPicId, ushort hairPicId, ushort helmPicId, ushort wristPicId, ushort bootsPicId,
        ushort clothesPicId, ushort equipPicId, ushort weaponPicId, ushort capePicId,
        int colorTint1, int colorTint2, int colorTint3, int colorTint4, int colorTint5, int[]? actions) =>
        Generate(true, [bodyPicId, hairPicId, helmPicId, wristPicId, bootsPicId, clothesPicId, equipPicId, weaponPicId, capePicId],
            [colorTint1, colorTint2, colorTint3, colorTint4, colorTint5], actions);

    /// <summary>Layer order of the nine picture numbers, bottom first (the equipment is a second clothes layer).</summary>
    private static readonly ERolePart[] Layers =
    [
        ERolePart.Body, ERolePart.Hair, ERolePart.Helm, ERolePart.Wrist, ERolePart.Boots,
        ERolePart.Clothes, ERolePart.Clothes, ERolePart.Weapon, ERolePart.Cape,
    ];

    /// <summary>Tinted colour parts, in order; Eye and Shadow keep the parts' own colours.</summary>
    private static readonly EColorPart[] TintedParts =
    [
        EColorPart.Helm, EColorPart.Hair, EColorPart.Skin, EColorPart.Clothes, EColorPart.Orna1, EColorPart.Orna2,
        EColorPart.Orna3, EColorPart.Orna4, EColorPart.Boots, EColorPart.Weapon, EColorPart.WeaponOrna,
        EColorPart.Wrist, EColorPart.Cape,
    ];

    public static string BuildKey(ushort[] picIds, int[] tints, int[]? actions) =>
        string.Join("_", picIds.Select(p => p.ToString(CultureInfo.InvariantCulture))
            .Concat(tints.Concat(actions ?? []).Select(n => n.ToString(CultureInfo.InvariantCulture))));

    private void Generate(bool capped, ushort[] picIds, int[] tints, int[]? actions)
    {
        var key = BuildKey(picIds, tints, actions);
        if (key == atlasKey)
        {
            NotifyListener();
            return;
        }
        atlasKey = key;
        try
        {
            var parts = new Jmp?[Layers.Length];
            for (var i = 0; i < Layers.Length; i++) parts[i] = RolePicManager.Get(Layers[i], picIds[i], actions);
            var composite = Jmp.Combine(parts);
            if (composite == null)
            {
                Disable();
                NotifyListener();
                return;
            }
            var palette = composite.colorTable!;
            foreach (var part in TintedParts) OrnColor.Tint(ref palette, part, tints[0], tints[1], tints[2], tints[3], tints[4]);
            atlasRects = null;
            animationId = actions is { Length: > 0 } ? actions[0] : 0;
            // Only the latest request may show: an older one still queued is cancelled, and a delivery
            // for an older key (or after Disable) is ignored.
            CancelPending();
            pendingRequest = JmpAtlasMaker.GenerateAtlas(composite, palette,
                (w, h, format, raw, rects) => { if (IsCurrent(key)) Deliver(capped, w, h, format, raw, rects); },
                actions,
                () => { if (IsCurrent(key)) atlasKey = null; });
        }
        catch (Exception e)
        {
            Log.Error("Generate Atlas Error !! " + e);
        }
    }

    private bool IsCurrent(string key) => !isDestroyed && atlasKey == key;

    // Cancelling one already delivered changes nothing.
    private void CancelPending()
    {
        pendingRequest?.Cancel();
        pendingRequest = null;
    }

    private void Deliver(bool capped, int width, int height, TextureFormat format, byte[] rawData, Dictionary<int, AtlasRect> rects)
    {
        if (capped) AtlasCallback2(width, height, format, rawData, rects);
        else AtlasCallback(width, height, format, rawData, rects);
    }

    public void AtlasCallback(int width, int height, TextureFormat format, byte[] rawData, Dictionary<int, AtlasRect> rects)
    {
        if (rects.Count == 0)
        {
            // No pose asked for: a figure with no frames, ready at once; a 0 x 0 texture cannot be made.
            atlasRects = rects;
            rawImage.enabled = false;
            NotifyListener();
            return;
        }
        atlas = TexturePool.Get(atlas, width, height, format);
        Show(rawData, rects);
    }

    /// <exception cref="InvalidOperationException">the texture pool has reached its ceiling: no texture is taken</exception>
    public void AtlasCallback2(int width, int height, TextureFormat format, byte[] rawData, Dictionary<int, AtlasRect> rects)
    {
        if (TexturePool.limit >= TexturePool.max)
            throw new InvalidOperationException($"texture pool is full ({TexturePool.limit} of {TexturePool.max} MB) for a {width} x {height} atlas");
        AtlasCallback(width, height, format, rawData, rects);
    }

    private void Show(byte[] rawData, Dictionary<int, AtlasRect> rects)
    {
        atlas!.LoadRawTextureData(rawData);
        atlas.Apply();
        atlasRects = rects;
        rawImage.texture = atlas;
        rawImage.material = transparentKeyed;
        NotifyListener();
        if (!isActiveAndEnabled) return;
        animationTime = 0;
        Step();
    }

    private void NotifyListener() => luaListener?.Call();

    protected override void Update() => Step();

    private void Step()
    {
        if (!active || EngineTime.time < animationTime) return;
        animationTime = EngineTime.time + frameInterval;
        animationFrame = Draw(animationId, animationFrame, false) + 1;
    }

    public int Draw(int animationId, int animationFrame) => Draw(animationId, animationFrame, false);

    /// <summary>Shows one frame; returns the frame index shown (frame 0 when the asked one is past the last), 0 when nothing.</summary>
    public int Draw(int animationId, int animationFrame, bool mirror)
    {
        var rects = specialRects ?? atlasRects;
        if (rects != null)
        {
            if (!rects.TryGetValue(AtlasRect.FrameKey(animationId, animationFrame), out var rect))
            {
                animationFrame = 0;
                rects.TryGetValue(AtlasRect.FrameKey(animationId, 0), out rect);
            }
            if (rect != null)
            {
                var scale = transform.localScale;
                scale.X = mirror ? -MathF.Abs(scale.X) : MathF.Abs(scale.X);
                transform.localScale = scale;
                rectTransform.anchoredPosition = new Vector2(rect.offset.X * scale.X + offsetX, offsetY - rect.offset.Y * scale.Y);
                rawImage.uvRect = rect.uvRect;
                rawImage.SetNativeSize();
                rawImage.enabled = true;
                return animationFrame;
            }
            if (mirror) return Draw(Jmp.GetAnimationMirrorId(animationId, true), animationFrame, false);
        }
        rawImage.enabled = false;
        return 0;
    }

    /// <summary>Shows frames of an atlas made elsewhere until <see cref="DrawDefault"/>; the size arguments are not used.</summary>
    public void DrawSpecial(Texture2D texture, int width, int height, Dictionary<int, AtlasRect> rects)
    {
        rawImage.texture = texture;
        // An atlas made elsewhere brings its own alpha: its black texels are black.
        rawImage.material = Material.defaultUI;
        specialRects = rects;
    }

    public void DrawDefault()
    {
        rawImage.texture = atlas;
        rawImage.material = transparentKeyed;
        specialRects = null;
    }

    public int GetFrameCount(int animationId)
    {
        var rects = specialRects ?? atlasRects;
        if (rects == null) return 0;
        var last = -1;
        foreach (var key in rects.Keys)
        {
            if (key / 100 == animationId) last = Math.Max(last, key % 100);
        }
        return last + 1;
    }

    public int GetHeight(int animationId) => HeightIn(specialRects, animationId) ?? HeightIn(atlasRects, animationId) ?? 0;

    private static int? HeightIn(Dictionary<int, AtlasRect>? rects, int animationId)
    {
        if (rects == null || rects.Count == 0) return null;
        // Without a removal a dictionary enumerates in insertion order: the first entry is the one inserted first.
        return rects.TryGetValue(AtlasRect.FrameKey(animationId, 0), out var rect) ? rect.height : rects.Values.First().height;
    }

    /// <summary>Releases the figure: its atlas goes back to the pool. True when there was one.</summary>
    public bool Disable()
    {
        CancelPending();
        var handedBack = atlas != null;
        if (handedBack) TexturePool.Recycle(atlas);
        rawImage.enabled = false;
        rawImage.texture = null;
        atlasKey = null;
        atlas = null;
        atlasRects = null;
        specialRects = null;
        return handedBack;
    }

    // A drawer that goes away hands its atlas back, or the pool would count it as in use for ever.
    protected override void OnDestroy() => Disable();
}
