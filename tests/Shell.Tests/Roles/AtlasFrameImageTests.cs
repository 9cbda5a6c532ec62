using Formats.Textures;
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

/// <summary>One atlas frame shown in a raw image element; the scene is process-wide, so these run alone.</summary>
[Collection(RoleStatics.Name)]
public sealed class AtlasFrameImageTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void An_atlas_frame_is_shown_with_its_box_centre_against_the_canvas_centre()
    {
        // A 10 x 20 picture; frame 1 of animation 8 is a 4 x 6 box at (1, 2); the atlas is 32 x 16.
        var frames = new List<FrameSpec> { FrameSpec.Filled(2, 2, 40), FrameSpec.Filled(4, 6, 40, 10, 20, 1, 2) };
        var jmp = new Jmp(1, ERolePart.Body, Record(frames), Jxt((8, 2)), null);
        var uv = new Rect(0.5f, 0.25f, 0.125f, 0.375f);
        var rects = new Dictionary<int, Rect> { [801] = uv };
        var image = new Node("Figure").AddComponent<RawImage>();
        image.texture = new Texture2D(32, 16, TextureFormat.RGB565, mipChain: false);

        Assert.True(jmp.Draw(image, rects, 8, 1, 3, -4));
        Assert.Equal(uv, image.uvRect);
        Assert.Equal(new Vector2(4, 6), image.rectTransform.sizeDelta);
        // Box centre from the canvas centre, y upwards: (1 + 2 - 5, 10 - 2 - 3), then the offset (3, -4).
        Assert.Equal(new Vector2(1, 1), image.rectTransform.anchoredPosition);
        Assert.True(image.enabled);

        // Frame 0 has no rectangle in the atlas: the element is hidden and keeps its place.
        Assert.False(jmp.Draw(image, rects, 8, 0, 0, 0));
        Assert.False(image.enabled);
        Assert.Equal(uv, image.uvRect);
        Assert.Equal(new Vector2(1, 1), image.rectTransform.anchoredPosition);
    }
}
