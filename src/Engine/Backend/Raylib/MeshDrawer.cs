using Engine.Graphics;
using Raylib_cs;
using Material = Engine.Ui.Material;
using Texture2D = Engine.Assets.Textures.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// Sends UI triangles through rlgl's batch. Runs of whole quads (the index pattern a, a+1, a+2, a+2, a+3, a)
/// go as quads, four vertices each; anything else as triangles.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    private const int TrianglesMode = 0x0004, QuadsMode = 0x0007;
    /// <summary>No packed colour has this value, so the first vertex of a draw always sets its colour.</summary>
    private const long Unset = -1;

    private readonly RaylibTextureDevice _textures;
    private readonly UiShaders _shaders = new();

    public MeshDrawer(RaylibTextureDevice textures) => _textures = textures;

    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material, ScissorRect? scissor)
    {
        if (indices.Length < 3) return;
        if (scissor is { } s)
        {
            if (s.width <= 0 || s.height <= 0) return;
            Rl.BeginScissorMode(s.x, s.y, s.width, s.height);
        }
        var shader = _shaders.Begin(material);
        var id = texture?.GetDrawHandle(_textures) ?? 0;
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        if (AllQuads(indices)) DrawQuads(vertices, indices, id);
        else DrawTriangleList(vertices, indices, id);
        Rlgl.SetTexture(0);
        if (shader is not null) UiShaders.End();
        if (scissor is not null) Rl.EndScissorMode();
    }

    private static bool AllQuads(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 6 != 0) return false;
        for (var i = 0; i < indices.Length; i += 6)
        {
            var a = indices[i];
            if (indices[i + 1] != a + 1 || indices[i + 2] != a + 2 || indices[i + 3] != a + 2 || indices[i + 4] != a + 3 || indices[i + 5] != a)
                return false;
        }
        return true;
    }

    // rlgl resets the texture when the mode changes, so it is set after Begin
    private static void DrawQuads(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, uint texture)
    {
        Rlgl.Begin(QuadsMode);
        Rlgl.SetTexture(texture);
        var colour = Unset;
        for (var i = 0; i < indices.Length; i += 6)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var a = indices[i];
            Put(vertices[a], ref colour);
            Put(vertices[a + 1], ref colour);
            Put(vertices[a + 2], ref colour);
            Put(vertices[a + 3], ref colour);
        }
        Rlgl.End();
    }

    private static void DrawTriangleList(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, uint texture)
    {
        Rlgl.Begin(TrianglesMode);
        Rlgl.SetTexture(texture);
        var colour = Unset;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Put(vertices[indices[i]], ref colour);
            Put(vertices[indices[i + 1]], ref colour);
            Put(vertices[indices[i + 2]], ref colour);
        }
        Rlgl.End();
    }

    /// <summary>rlgl keeps the colour until it is set again, so it is only sent when it changes.</summary>
    private static void Put(in DrawVertex v, ref long colour)
    {
        var packed = (long)(uint)(v.color.r | v.color.g << 8 | v.color.b << 16 | v.color.a << 24);
        if (packed != colour)
        {
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            colour = packed;
        }
        Rlgl.TexCoord2f(v.u, v.v);
        Rlgl.Vertex2f(v.x, v.y);
    }

    public void Dispose() => _shaders.Dispose();
}
