/*
 * Checks the vertices that graphics produce: how mesh modifiers, shadows and outlines change them,
 * how sliced sprites are cut up, and how native sizes and material copies come out. Most tests add
 * an image to a fresh UiWorld, call Rebuild directly and inspect meshVertices; the failure test
 * steps the driver and reads the renderer's draw list instead. Small modifier classes at the top
 * leave recognisable traces in the mesh or throw on purpose.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Appends one marker vertex at x = <see cref="mark"/>, so the order modifiers ran in shows in the mesh.</summary>
public sealed class MarkingModifier : BaseMeshEffect
{
    /// <summary>
    /// Give each modifier in a test a different value, since this is how its vertex is told from
    /// the others.
    /// </summary>
    public float mark;

    public override void ModifyMesh(VertexHelper vh) => vh.AddVert(new Vector3(mark, 0, 0), Color32.White, Vector2.Zero);
}

/// <summary>A shadow whose copies are what the test asks for: the copy operation run twice over growing ranges.</summary>
public sealed class TwoStepShadow : Shadow
{
    protected override void ModifyVertices(List<UIVertex> verts)
    {
        // With a quad of 6 vertices, the first call shifts 0 to 5 by (1, 0) and appends an
        // unshifted copy at 6 to 11. The second call shifts that copy by (0, 2) and appends
        // another at 12 to 17. The count must be read again for the second call because the first
        // made the list longer, and the unshifted vertices end up last, so they draw on top.
        var n = verts.Count;
        ApplyShadow(verts, effectColor, 0, n, 1, 0);
        ApplyShadow(verts, effectColor, n, verts.Count, 0, 2);
    }
}

/// <summary>A modifier with a fault.</summary>
public sealed class ThrowingModifier : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh) => throw new InvalidOperationException("broken modifier");
}

[Collection(EngineWorld.Name)]
public sealed class GraphicMeshTests
{
    [Fact]
    public void A_graphic_whose_mesh_fails_draws_nothing_and_the_others_still_draw()
    {
        using var world = new UiWorld();
        var broken = world.Add("Broken", new Vector2(10, 10)).node.AddComponent<Image>();
        // The fault surfaces while the mesh is built, during the step below, and must stay
        // confined to this one graphic.
        broken.node.AddComponent<ThrowingModifier>();
        world.Add("Fine", new Vector2(10, 10)).node.AddComponent<Image>();
        world.driver.Step();
        var list = UiRenderer.drawList;
        Assert.Equal(new[] { "Fine" }, list.graphics.Select(g => g.name));
        // Four vertices are one plain quad, so nothing of the broken image reached the list.
        Assert.Equal(4, list.vertexCount);
        Assert.Empty(broken.meshVertices);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_and_disabled_ones_are_skipped()
    {
        using var world = new UiWorld();
        var image = world.Add("Image", new Vector2(10, 10)).node.AddComponent<Image>();
        var first = image.node.AddComponent<MarkingModifier>();
        first.mark = 1;
        var second = image.node.AddComponent<MarkingModifier>();
        second.mark = 2;
        var third = image.node.AddComponent<MarkingModifier>();
        third.mark = 3;
        // The disabled modifier sits between two enabled ones, so the result shows both the skip
        // and the order of the rest.
        second.enabled = false;

        image.Rebuild();

        // The quad's 4 shared vertices come first, then one marker from each of the two enabled
        // modifiers.
        Assert.Equal(6, image.meshVertices.Count);
        Assert.Equal(new[] { 1f, 3f }, image.meshVertices.Skip(4).Select(v => v.position.X));
    }

    [Fact]
    public void The_shadow_copy_leaves_every_shadow_first_and_the_real_vertices_last()
    {
        using var world = new UiWorld();
        var image = world.Add("Image", new Vector2(10, 10)).node.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0.5f);
        var shadow = image.node.AddComponent<TwoStepShadow>();
        shadow.effectColor = new Color32(10, 20, 30, 200);
        shadow.useGraphicAlpha = true;

        image.Rebuild();

        var verts = image.meshVertices;
        Assert.Equal(18, verts.Count);    // a quad as a triangle list (6), tripled
        var original = verts.Skip(12).ToArray();
        // Alpha 0.5 becomes 128, as 0.5 × 255 = 127.5 is rounded up.
        Assert.All(original, v => Assert.Equal(new Color32(255, 255, 255, 128), v.color));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(original[i].position + new Vector3(1, 0, 0), verts[i].position);        // first copy, moved by (1, 0)
            Assert.Equal(original[i].position + new Vector3(0, 2, 0), verts[6 + i].position);    // second copy, moved by (0, 2)
            // The effect's alpha is scaled by the graphic's in whole numbers: 200 × 128 / 255
            // gives 100.
            Assert.Equal(new Color32(10, 20, 30, 200 * 128 / 255), verts[i].color);
        }

        // Without the graphic's alpha the shadow keeps its own 200.
        shadow.useGraphicAlpha = false;
        image.Rebuild();
        Assert.Equal(200, image.meshVertices[0].color.a);
    }

    [Fact]
    public void Outline_draws_four_diagonal_copies_behind_the_graphic()
    {
        using var world = new UiWorld();
        var image = world.Add("Image", new Vector2(10, 10)).node.AddComponent<Image>();
        var outline = image.node.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 3);
        image.Rebuild();
        var verts = image.meshVertices;
        // Four copies and the real quad, 6 vertices each. The real one comes last, so it starts at
        // index 24.
        Assert.Equal(30, verts.Count);
        var real = verts[24].position;
        // The first vertex of each copy is compared with the first real vertex. A set is used so
        // that the order of the four corners does not matter.
        var offsets = Enumerable.Range(0, 4).Select(k => verts[k * 6].position - real).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { new(2, 3, 0), new(2, -3, 0), new(-2, 3, 0), new(-2, -3, 0) }, offsets);
    }

    [Fact]
    public void The_vertex_helper_reads_and_writes_triangle_lists()
    {
        var vh = new VertexHelper();
        var quad = new[]
        {
            new UIVertex(new Vector3(0, 0, 0), Color32.White, new Vector2(0, 0)),
            new UIVertex(new Vector3(0, 1, 0), Color32.White, new Vector2(0, 1)),
            new UIVertex(new Vector3(1, 1, 0), Color32.White, new Vector2(1, 1)),
            new UIVertex(new Vector3(1, 0, 0), Color32.White, new Vector2(1, 0)),
        };
        vh.AddUIVertexQuad(quad);
        vh.AddVert(new Vector3(5, 5, 0), Color32.Black, Vector2.Zero);
        // Vertex 4 is the extra one at x = 5. The stream expands the triangles (0, 1, 2), (2, 3,
        // 0) and (0, 2, 4), which gives the x values 0 0 1, 1 1 0 and 0 1 5.
        vh.AddTriangle(0, 2, 4);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(9, stream.Count);
        Assert.Equal(new[] { 0f, 0, 1, 1, 1, 0, 0, 1, 5 }, stream.Select(v => v.position.X));

        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        // A triangle stream shares no vertices, so 9 entries come back as 9 vertices and 9
        // indices. The highest valid index is then 8, and 4 entries are refused because they do
        // not make whole triangles.
        Assert.Equal((9, 9), (vh.currentVertCount, vh.currentIndexCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 1, 9));
        Assert.Throws<ArgumentException>(() => vh.AddUIVertexTriangleStream(stream.Take(4).ToList()));
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var world = new UiWorld();
        var texture = new Texture2D(32, 32);
        // The border is left 4, bottom 6, right 8, top 10. On a 200 × 100 rect the cuts fall at x
        // = 4 and 200 - 8 = 192, and at y = 6 and 100 - 10 = 90. In the texture the x cuts are
        // 4/32 and (32 - 8)/32.
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f), new Vector4(4, 6, 8, 10), "frame");
        var image = world.Add("Frame", new Vector2(200, 100), pivot: Vector2.Zero).node.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.Rebuild();

        var xs = image.meshVertices.Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = image.meshVertices.Select(v => v.position.Y).Distinct().OrderBy(y => y).ToArray();
        var us = image.meshVertices.Select(v => v.uv0.X).Distinct().OrderBy(u => u).ToArray();
        // Nine cells with 4 vertices each; leaving out the centre below takes away 4.
        Assert.Equal(36, image.meshVertices.Count);
        Assert.Equal(new[] { 0f, 4, 192, 200 }, xs);
        Assert.Equal(new[] { 0f, 6, 90, 100 }, ys);
        Assert.Equal(new[] { 0f, 4 / 32f, 24 / 32f, 1 }, us);

        image.fillCenter = false;
        image.Rebuild();
        Assert.Equal(32, image.meshVertices.Count);
        texture.Destroy();
    }

    [Fact]
    public void Native_size_comes_from_the_sprite_or_the_shown_part_of_the_texture()
    {
        using var world = new UiWorld();
        var texture = new Texture2D(64, 32);
        var raw = world.Add("Raw", new Vector2(10, 10)).node.AddComponent<RawImage>();
        raw.texture = texture;
        // Shows a quarter of the 64 pixel width and half of the 32 pixel height, hence a native
        // size of 16 × 16.
        raw.uvRect = new Rect(0, 0.5f, 0.25f, 0.5f);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(16, 16), raw.rectTransform.rect.size);

        var image = world.Add("Image", new Vector2(10, 10)).node.AddComponent<Image>();
        // The sprite's own 40 × 20 rect sets the size, not the texture's, and its left edge at
        // pixel 8 gives u = 8/64.
        image.sprite = new Sprite(texture, new Rect(8, 0, 40, 20), new Vector2(0.5f));
        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), image.rectTransform.rect.size);
        image.Rebuild();
        Assert.Equal(new Vector2(8 / 64f, 0), image.meshVertices[0].uv0);
        texture.Destroy();
    }

    [Fact]
    public void A_material_instance_is_an_independent_copy_named_as_an_instance()
    {
        var shader = Shader.Find("UI/Spotlight")!;
        var material = new Material(shader) { name = "Focus" };
        material.SetFloat("_Radius", 1000);
        material.SetVector("_Center", new Vector4(1, 2, 3, 0));
        var instance = material.CreateInstance();
        // Only the instance changes. The centre is not set on it, so reading it back shows the
        // values were carried over.
        instance.SetFloat("_Radius", 50);

        Assert.Equal("Focus (Instance)", instance.name);
        Assert.Same(shader, instance.shader);
        Assert.Equal(1000, material.GetFloat("_Radius"));
        Assert.Equal(50, instance.GetFloat("_Radius"));
        Assert.Equal(new Vector4(1, 2, 3, 0), instance.GetVector("_Center"));
        Assert.True(instance.HasProperty("_Center"));
        Assert.Null(Shader.Find("UI/Nothing"));
    }
}
