/*
 * Builds a hidden full-screen page over the gallery and a button that shows or hides it. Build
 * first creates the content and initialises the managers, then lays out one labelled exhibit per
 * feature. Still images are assigned here, while the changing ones (walker, band and panel) and
 * the device text are left empty and handed to a GalleryImageSteps component, which fills them
 * while the page runs. Nodes are placed with GalleryScene.Box, so positions match the gallery's
 * coordinates.
 */
using Formats.Textures;
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Images;
using Shell.Platform.Device;

namespace Shell.App.Gallery;

/// <summary>
/// The image pages of the gallery, over the element gallery behind a toggle at the top right: images by name
/// from packs (RGB565, RGBA4444, RGB24), a four-frame animation, a bitmap shown band by band, a panel styled
/// from the atlas manager, a particle effect by id on a click, and the device rating with its facts.
/// </summary>
public static class GalleryImagePages
{
    /// <summary>
    /// Returns the page node, still inactive, so a caller can show it without going through the
    /// toggle.
    /// </summary>
    public static Node Build(Node root)
    {
        // Order matters: the packs and the bundle must exist, and the pack names be set, before
        // the managers below are initialised.
        GalleryImageContent.WritePacks();
        GalleryImageContent.OpenBundle();
        // Supplied as a callback before Init, so the manager can ask for the memory level when it
        // needs it.
        TextureManager.graphicsMemoryLevel = () => (int)DeviceInfo.GetGraphicsMemoryLv();
        TextureManager.Init();
        VeyAtlasManager.Initialize();

        var canvas = new Node("ImagesCanvas", root).AddComponent<Canvas>();
        // Order 10 puts this canvas above the gallery, whose nested sorted canvas uses 1, and
        // below the page bar of GalleryPages at 100.
        canvas.overrideSorting = true;
        canvas.sortingOrder = 10;
        // Centred and as large as the 1280 × 720 canvas, so positions measured from the page's
        // bottom-left corner equal canvas positions.
        var page = GalleryScene.Box(canvas.node, "ImagesPage", new Vector2(640, 360), new Vector2(1280, 720));
        page.AddComponent<Image>().color = new Color(0.08f, 0.09f, 0.12f, 1);
        page.SetActive(false);
        // A child of the canvas and not of the page, so it stays visible and clickable while the
        // page is hidden. Being added after the page, it also draws over it.
        var toggle = GalleryScene.Box(canvas.node, "ImagesToggle", new Vector2(1190, 700), new Vector2(160, 32));
        toggle.AddComponent<Image>().color = new Color(0.2f, 0.55f, 0.85f, 1);
        Label(toggle, "Hình ảnh ▸ Images", Vector2.Zero, new Vector2(160, 32), 16, relative: true);
        // Reads the current state on each click, so it stays right even if other code shows or
        // hides the page.
        toggle.AddComponent<Button>().onClick.AddListener(() => page.SetActive(!page.activeSelf));

        Label(page, "TextureManager: images by name from packs", new Vector2(300, 650), new Vector2(560, 24), 18);
        string[] names = ["g565", "g4444", "g24"];
        for (var i = 0; i < names.Length; i++)
        {
            var raw = GalleryScene.Box(page, names[i], new Vector2(80 + i * 110, 570), new Vector2(96, 96)).AddComponent<RawImage>();
            // The two lookups work differently: GetJpg returns a texture for the caller to assign,
            // while SetPng is given the RawImage to fill. The choice follows the pack each image
            // was written to.
            if (names[i] == "g24") raw.texture = TextureManager.GetJpg(ETextureUseType.UI, names[i]);
            else TextureManager.SetPng(ETextureUseType.UI, names[i], raw);
            Label(page, names[i], new Vector2(80 + i * 110, 508), new Vector2(100, 20), 14);
        }
        // Left without a texture; GalleryImageSteps sets the current gwalk frame on it.
        var walker = GalleryScene.Box(page, "Walker", new Vector2(420, 570), new Vector2(96, 96)).AddComponent<RawImage>();
        Label(page, "gwalk_1 … 4", new Vector2(420, 508), new Vector2(120, 20), 14);

        Label(page, "Bitmap bands", new Vector2(620, 650), new Vector2(200, 24), 18);
        var band = GalleryScene.Box(page, "Band", new Vector2(620, 570), new Vector2(96, 96)).AddComponent<RawImage>();
        // The size is that of one band, 32 wide and 128 / 4 = 32 high, in the 24-bit layout of the
        // strip. This one texture is redrawn for each band.
        band.texture = new Texture2D(32, 32, TextureFormat.RGB24, mipChain: false) { name = "band", filterMode = FilterMode.Point };

        Label(page, "VeyAtlasManager", new Vector2(900, 650), new Vector2(260, 24), 18);
        var panel = GalleryScene.Box(page, "AtlasPanel", new Vector2(900, 560), new Vector2(240, 120)).AddComponent<Image>();
        // The sprite comes later, from GalleryImageSteps, once the atlas manager can supply it;
        // the sliced type is set ahead so it applies at once.
        panel.type = Image.Type.Sliced;

        Label(page, "VeyParticleManager: click", new Vector2(300, 420), new Vector2(400, 24), 18);
        var stage = GalleryScene.Box(page, "ParticleStage", new Vector2(300, 300), new Vector2(360, 200));
        stage.AddComponent<Image>().color = new Color(0.12f, 0.14f, 0.2f, 1);
        // Each click plays the effect with the stage as its parent node.
        stage.AddComponent<Button>().onClick.AddListener(() => VeyParticleManager.Play(GalleryImageContent.EffectId, stage));

        Label(page, "DeviceInfo", new Vector2(900, 420), new Vector2(400, 24), 18);
        var device = Label(page, "", new Vector2(930, 210), new Vector2(640, 400), 11);
        device.alignment = TextAnchor.UpperLeft;

        // The component reads these fields without null checks, so all of them are assigned before
        // Build returns.
        var steps = page.AddComponent<GalleryImageSteps>();
        (steps.walker, steps.band, steps.panel, steps.device) = (walker, band, panel, device);
        return page;
    }

    /// <summary>
    /// Centres its text and turns raycasting off, so a caption lying over a button does not become
    /// the pointer's target.
    /// </summary>
    private static Text Label(Node parent, string content, Vector2 at, Vector2 size, int fontSize, bool relative = false)
    {
        var text = GalleryScene.Box(parent, "Label", at, size, relative).AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }
}
