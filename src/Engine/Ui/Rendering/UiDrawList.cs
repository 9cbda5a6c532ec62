using Engine.Assets.Textures;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>One backend draw: a run of triangles sharing texture, material and clip.</summary>
public readonly record struct UiDrawBatch(Texture2D? texture, Material material, ScissorRect? scissor, int indexStart, int indexCount);

/// <summary>
/// Everything the canvases draw in one frame, in order: screen-space vertices, triangle indices, and the
/// batches that split them by texture, material and clip. Buffers are kept from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private readonly List<UiDrawBatch> _batches = new();
    private readonly List<Graphic> _graphics = new();

    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);
    public IReadOnlyList<UiDrawBatch> batches => _batches;
    /// <summary>The graphics drawn, in draw order.</summary>
    public IReadOnlyList<Graphic> graphics => _graphics;
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        _batches.Clear();
        _graphics.Clear();
    }

    /// <summary>Room for <paramref name="vertexCount"/> more vertices; returns the index of the first.</summary>
    internal Span<DrawVertex> AddVertices(int count, out int first)
    {
        first = vertexCount;
        if (vertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, vertexCount + count));
        vertexCount += count;
        return _vertices.AsSpan(first, count);
    }

    internal void AddGraphic(Graphic graphic, ReadOnlySpan<int> localIndices, int firstVertex, Texture2D? texture, Material material, ScissorRect? scissor)
    {
        if (indexCount + localIndices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, indexCount + localIndices.Length));
        var start = indexCount;
        for (var i = 0; i < localIndices.Length; i++) _indices[start + i] = localIndices[i] + firstVertex;
        indexCount += localIndices.Length;
        _graphics.Add(graphic);
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.texture == texture && last.material == material && last.scissor == scissor)
            {
                _batches[^1] = last with { indexCount = last.indexCount + localIndices.Length };
                return;
            }
        }
        _batches.Add(new UiDrawBatch(texture, material, scissor, start, localIndices.Length));
    }
}
