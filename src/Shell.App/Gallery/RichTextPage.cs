/*
 * Builds a chat panel that shows four marked-up lines, one label per line. The coin in the first
 * line comes from a texture drawn in code, so the page first hooks a lookup for it into the shared
 * sprite delegate. That hook stays in place after the page is built.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Scene;
using Engine.Ui;
using Shell.Ui;

namespace Shell.App.Gallery;

/// <summary>Rich text as the chat shows it: linked names, colours, a spinning coin in the line, another player's markup shown as written.</summary>
public static class RichTextPage
{
    public const string Atlas = "GalleryEmotes";

    /// <summary>
    /// The second line passes the player's words through UIText.Escape, so their tags show as text
    /// while the name's own markup still works.
    /// </summary>
    public static readonly string[] Lines =
    [
        "<url=player:Lan><color=#8fd3ff>Lan</color></url>: chào cả nhà <quad a=GalleryEmotes s=coin size=24 h=24 c=4 o=4 /> 12 vàng",
        "<url=player:Minh><color=#ffd27f>Minh</color></url>: " + UIText.Escape("<b>không</b> in đậm <url=x>không</url> phải link"),
        "<color=#a0a0a0>* Hệ thống: sự kiện bắt đầu lúc 20:00 tại</color> <url=map:harbour>bến cảng phía bắc của thành phố</url>",
        "<url=player:Hoa><color=#b0ffb0>Hoa</color></url>: 中文 ← → và <color=#ff6060>đỏ</color> <color=#60ff60>xanh</color>",
    ];

    public static Canvas Build(Node root)
    {
        UseCoins();
        var canvas = PageKit.Canvas(root, "RichTextPage", "UIText — liên kết, ảnh trong dòng, chữ người chơi");
        var panel = PageKit.Box(canvas.node, "Chat", new Vector2(640, 340), new Vector2(760, 420));
        panel.AddComponent<Image>().color = new Color(0.03f, 0.05f, 0.09f);
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = PageKit.Label<UIText>(panel, Lines[i], new Vector2(380, 360 - i * 80), new Vector2(720, 70), 22, TextAnchor.UpperLeft);
            line.node.name = "Line" + i;
            line.raycastFilter = true;
        }
        return canvas;
    }

    /// <summary>Four frames of a coin made in code, found as atlas "GalleryEmotes" before the other atlases.</summary>
    private static void UseCoins()
    {
        var texture = new Texture2D(96, 24);
        var pixels = new Color32[96 * 24];
        for (var y = 0; y < 24; y++)
        for (var x = 0; x < 96; x++)
        {
            // The 96 pixel strip holds four 24 pixel frames; the half-width goes 10, 6, 2, 6 while
            // the half-height stays 10, so the coin seems to turn. In frame 2, near the middle
            // row, only columns 10 to 13 pass the ellipse test.
            var frame = x / 24;
            var width = new[] { 10f, 6f, 2f, 6f }[frame];
            float dx = (x % 24 - 11.5f) / width, dy = (y - 11.5f) / 10;
            pixels[y * 96 + x] = dx * dx + dy * dy <= 1 ? new Color32(255, 200, 40, 255) : new Color32(0, 0, 0, 0);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        var frames = new[] { "coin", "coin1", "coin2", "coin3" }
            .Select((n, i) => new Sprite(texture, new Rect(i * 24, 0, 24, 24), new Vector2(0.5f), name: n)).ToDictionary(s => s.name);
        // The old delegate is captured so that other atlases still reach it. A name missing from
        // this atlas gives null and isn't passed on, and each further call wraps the delegate once
        // more.
        var previous = UiSprites.atlasSprite;
        UiSprites.atlasSprite = (atlas, sprite) => atlas == Atlas ? frames.GetValueOrDefault(sprite) : previous(atlas, sprite);
    }
}
