/*
 * Draws UI components in a hidden 1280 × 720 window and checks the resulting pixels: mask
 * clipping, text, the spotlight material and sliced sprites. Each test builds its nodes through
 * UiWindow.Add, takes a Shot, then probes single colours or, for text, counts bright pixels with
 * Lit. Coordinates start at the bottom left, and nodes added without an anchor are centred on
 * (640, 360).
 */
using Formats.Textures;
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Tests.Backend;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// xUnit runs the tests of one collection one after another, so those sharing this name do not open
/// windows in parallel.
/// </summary>
[Collection(RaylibWindow.Name)]
public sealed class UiScreenTests
{
    /// <summary>
    /// Counts pixels brighter than luma 60, leaving out the black background and faint glyph edges.
    /// x1 and y1 are exclusive, so adjoining areas count no pixel twice.
    /// </summary>
    private static int Lit(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (UiWindow.At(shot, x, y).luma > 60) count++;
        return count;
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_rect()
    {
        using var window = new UiWindow();
        // The mask spans x 540–740. The red bar is its child and 600 wide, so it must stop there,
        // while the blue bar hangs from the canvas and keeps its full width.
        var mask = window.Add("Mask", Vector2.Zero, new Vector2(200, 200));
        mask.node.AddComponent<RectMask>();
        var bar = window.Add("Bar", Vector2.Zero, new Vector2(600, 100), mask.node).node.AddComponent<Image>();
        bar.color = new Color(1, 0, 0);
        var outside = window.Add("Outside", new Vector2(0, -200), new Vector2(600, 40)).node.AddComponent<Image>();
        outside.color = new Color(0, 0, 1);

        var shot = window.Shot();

        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 640 - 95, 360));
        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 640 + 95, 360));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 640 - 105, 360));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 640 + 105, 360));
        UiWindow.Near(new Color32(0, 0, 255), UiWindow.At(shot, 640 + 280, 160));
    }

    [Fact]
    public void Vietnamese_text_and_a_cjk_fallback_glyph_are_drawn_in_their_rects()
    {
        using var window = new UiWindow();
        Text Line(string content, float y)
        {
            // Anchor and pivot are at the middle left, so y is the distance of the line's centre
            // from mid-screen.
            var text = window.Add("Text", new Vector2(0, y), new Vector2(800, 60), anchor: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f)).node.AddComponent<Text>();
            text.fontSize = 40;
            text.text = content;
            text.alignment = TextAnchor.MiddleLeft;
            return text;
        }
        Line("Tiếng Việt", 200);
        Line("Tieng Viet", 100);
        Line("中", 0);
        // Serves as a control: a missing CJK glyph drawn as a question mark would light about as
        // many pixels as this line.
        Line("?", -100);

        var shot = window.Shot();

        // y bands of the four lines (from the bottom of the screen)
        int Band(float centre) => Lit(shot, 0, (int)(360 + centre - 30), 820, (int)(360 + centre + 30));
        // Each band is 60 pixels high and the lines are 100 apart, so none overlap; Band(200)
        // covers y 530 up to 590.
        var vietnamese = Band(200);
        var plain = Band(100);
        var cjk = Band(0);
        var mark = Band(-100);
        Assert.True(plain > 500, $"plain Latin lit {plain} pixels");
        Assert.True(vietnamese > plain + 40, $"diacritics add ink: {vietnamese} against {plain}");
        Assert.True(cjk > mark * 2, $"the CJK glyph ({cjk} pixels) is not a question mark ({mark})");
        Assert.Equal(0, Lit(shot, 850, 0, 1280, 720));
        // The bands add up to the whole screen only if no ink falls outside them.
        Assert.Equal(vietnamese + plain + cjk + mark, Lit(shot, 0, 0, 1280, 720));
    }

    [Fact]
    public void The_spotlight_material_clears_a_circle_and_darkens_the_rest()
    {
        using var window = new UiWindow();
        var back = window.Add("Back", Vector2.Zero, new Vector2(1280, 720)).node.AddComponent<Image>();
        back.color = Color.White;
        var shade = window.Add("Shade", Vector2.Zero, new Vector2(1280, 720)).node.AddComponent<Image>();
        // Black at alpha 0.75 over white leaves 255 × 0.25, about 64, the grey expected outside
        // the circle.
        shade.color = new Color(0, 0, 0, 0.75f);
        var material = new Material(Shader.Find(Shader.SpotlightName)!).CreateInstance();
        material.SetFloat("_Radius", 100);
        material.SetVector("_Center", new Vector4(400, 300, 0, 0));
        shade.material = material;

        var shot = window.Shot();

        UiWindow.Near(Color32.White, UiWindow.At(shot, 400, 300));
        UiWindow.Near(Color32.White, UiWindow.At(shot, 480, 300));
        UiWindow.Near(new Color32(64, 64, 64), UiWindow.At(shot, 520, 300), 3);
        UiWindow.Near(new Color32(64, 64, 64), UiWindow.At(shot, 1000, 600), 3);

        // The material is already in use, so the next frame must pick up the change. (1000, 600)
        // is about 671 pixels from the centre, outside radius 100 but inside 1000.
        material.SetFloat("_Radius", 1000);
        UiWindow.Near(Color32.White, UiWindow.At(window.Shot(), 1000, 600));
    }

    [Fact]
    public void A_sliced_image_draws_its_corners_unstretched()
    {
        using var window = new UiWindow();
        // 8 x 8: a red border two pixels wide around green
        var pixels = new Color32[64];
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            pixels[y * 8 + x] = x < 2 || y < 2 || x > 5 || y > 5 ? new Color32(255, 0, 0) : new Color32(0, 255, 0);
        var texture = new Texture2D(8, 8, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        texture.SetPixels32(pixels);
        var image = window.Add("Frame", new Vector2(100, 100), new Vector2(300, 200), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<Image>();
        // The 2-pixel borders must keep their size on the 300 × 200 image: x 101 is red and x 103
        // already green. Plain stretching would make the left border 75 pixels wide.
        image.sprite = new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f), new Vector4(2, 2, 2, 2));
        image.type = Image.Type.Sliced;

        var shot = window.Shot();

        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 101, 150));
        UiWindow.Near(new Color32(0, 255, 0), UiWindow.At(shot, 103, 150));
        UiWindow.Near(new Color32(0, 255, 0), UiWindow.At(shot, 396, 296));
        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 398, 298));
    }
}
