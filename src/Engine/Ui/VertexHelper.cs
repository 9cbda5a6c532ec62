using System.Numerics;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>
/// Builds a graphic's mesh: vertices (position, colour, texture coordinates) and triangles as index
/// triples. Mesh modifiers read it as a triangle list (three vertices per triangle) and may write one back.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (a < 0 || b < 0 || c < 0 || a >= _vertices.Count || b >= _vertices.Count || c >= _vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle {a}, {b}, {c} names a vertex past the {_vertices.Count} there are");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices in order (bottom left, top left, top right, bottom right) and the two triangles of the quad.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        var start = _vertices.Count;
        foreach (var v in quad) _vertices.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the mesh by a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> vertices)
    {
        if (vertices.Count % 3 != 0) throw new ArgumentException($"a triangle list of {vertices.Count} vertices is not whole triangles", nameof(vertices));
        var start = _vertices.Count;
        _vertices.AddRange(vertices);
        for (var i = 0; i < vertices.Count; i++) _indices.Add(start + i);
    }

    /// <summary>Writes the mesh as a triangle list into <paramref name="stream"/> (cleared first).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        for (var i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    public UIVertex GetVertex(int index) => _vertices[index];
    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;
    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    internal List<UIVertex> vertices => _vertices;
    internal List<int> indices => _indices;
}
