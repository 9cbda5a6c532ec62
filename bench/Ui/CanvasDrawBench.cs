using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets.Sprites;
using Engine.Backend.Raylib;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Font = Engine.Ui.Font;
using Image = Engine.Ui.Image;
using Rl = Raylib_cs.Raylib;
using EngineTexture = Engine.Assets.Textures.Texture2D;
using Rect = Engine.Assets.Textures.Rect;

namespace Bench.Ui;

/// <summary>
/// One frame of 2,000 small images and 2,000 glyphs (20 texts of 100 characters) drawn through the canvas,
/// against raylib drawing the same 4,000 textured quads (same places, same texture sizes) with
/// DrawTexturePro. Per operation: one whole frame, from begin to the buffer swap, in a hidden window
/// (run under a display, e.g. xvfb-run). The canvas side includes the frame driver's own phases;
/// <see cref="CanvasPassOnly"/> is the UI pass without drawing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class CanvasDrawBench
{
    private const int Images = 2000, Texts = 20, GlyphsPerText = 100;

    private RaylibBackend backend = null!;
    private HeadlessDriver driver = null!;
    private Texture2D rawImageTexture, rawGlyphTexture;
    private (Rectangle source, Rectangle dest, bool glyph)[] quads = [];

    [GlobalSetup]
    public void Setup()
    {
        backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Canvas bench");
        driver = new HeadlessDriver(backend);
        var canvas = new Node("Canvas").AddComponent<Canvas>();

        var texture = new EngineTexture(64, 64, global::Formats.Textures.TextureFormat.RGBA32, false);
        texture.SetPixels32(Enumerable.Repeat(new global::Engine.Graphics.Color32(200, 120, 40), 64 * 64).ToArray());
        var sprite = new Sprite(texture, new Rect(8, 8, 16, 16), new Vector2(0.5f));
        for (var i = 0; i < Images; i++)
        {
            var rt = new Node($"Image{i}", canvas.node).AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = new Vector2(8, 8);
            rt.anchoredPosition = new Vector2(10 + i % 50 * 25, 10 + i / 50 * 17);
            rt.node.AddComponent<Image>().sprite = sprite;
        }
        var line = string.Concat(Enumerable.Repeat("abcdefghij", GlyphsPerText / 10));
        for (var i = 0; i < Texts; i++)
        {
            var rt = new Node($"Text{i}", canvas.node).AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(1200, 20);
            rt.anchoredPosition = new Vector2(20, 20 + i * 34);
            var text = rt.node.AddComponent<Text>();
            text.fontSize = 12;
            text.text = line;
        }
        driver.Step();
        var list = UiRenderer.drawList;
        if (list.vertexCount != (Images + Texts * GlyphsPerText) * 4) throw new InvalidOperationException($"the canvas drew {list.vertexCount} vertices");

        // The same quads for raylib: screen rectangles and texel rectangles from the canvas's own draw list.
        var font = Font.GetDefault()!;
        rawImageTexture = Rl.LoadTextureFromImage(Rl.GenImageColor(64, 64, new Color(200, 120, 40, 255)));
        rawGlyphTexture = Rl.LoadTextureFromImage(Rl.GenImageColor(font.texture.width, font.texture.height, Color.White));
        var v = list.vertices;
        quads = new (Rectangle, Rectangle, bool)[v.Length / 4];
        for (var q = 0; q < quads.Length; q++)
        {
            var glyph = q >= Images;
            var (w, h) = glyph ? (font.texture.width, font.texture.height) : (64, 64);
            var a = v[q * 4];
            var c = v[q * 4 + 2];
            quads[q] = (new Rectangle(a.u * w, (1 - c.v) * h, (c.u - a.u) * w, (c.v - a.v) * h), new Rectangle(a.x, c.y, c.x - a.x, a.y - c.y), glyph);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Rl.UnloadTexture(rawImageTexture);
        Rl.UnloadTexture(rawGlyphTexture);
        driver.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibQuads()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.Black);
        foreach (var (source, dest, glyph) in quads)
            Rl.DrawTexturePro(glyph ? rawGlyphTexture : rawImageTexture, source, dest, Vector2.Zero, 0, Color.White);
        Rl.EndDrawing();
    }

    [Benchmark]
    public void CanvasFrame() => driver.Step();

    /// <summary>The UI pass alone (fit, layout, meshes, walk, batching) without any drawing: its share of the frame.</summary>
    [Benchmark]
    public int CanvasPassOnly() => UiRenderer.Build().vertexCount;
}
