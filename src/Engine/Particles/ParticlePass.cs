using System.Numerics;
using Engine.Backend;
using Engine.Graphics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Engine.Particles;

/// <summary>
/// Draws every enabled particle renderer once per frame, as a renderer of the frame driver that runs after
/// the interface's, so an effect placed on a panel shows over it. World points go to the screen through the
/// root canvas's camera when the system lies under a canvas, else through the camera tagged "MainCamera";
/// with neither, world units are screen pixels (y up from the bottom-left corner).
/// </summary>
internal static class ParticlePass
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<ParticleSystemRenderer> Enabled = new();
    private static readonly List<ParticleSystemRenderer> Ordered = new();
    private static readonly Action<IBackend> RenderAction = Render;
    private static readonly Comparison<ParticleSystemRenderer> ByOrder = Compare;
    private static FrameDriver? _registeredWith;
    private static DrawVertex[] _vertices = new DrawVertex[64];
    private static int[] _indices = new int[96];

    public static void Add(ParticleSystemRenderer renderer)
    {
        Enabled.Add(renderer);
        var driver = FrameDriver.current;
        if (driver is null || driver == _registeredWith) return;
        // The interface registers first, so particles draw over it.
        UiRenderer.EnsureRegistered();
        driver.AddRenderer(RenderAction);
        _registeredWith = driver;
    }

    public static void Remove(ParticleSystemRenderer renderer) => Enabled.Remove(renderer);

    private static void Render(IBackend backend)
    {
        if (Enabled.Count == 0) return;
        Ordered.Clear();
        Ordered.AddRange(Enabled);
        Ordered.Sort(ByOrder);
        for (int i = 0; i < Ordered.Count; i++)
        {
            var renderer = Ordered[i];
            if (renderer.isActiveAndEnabled && renderer.system is { particleCount: > 0 } system) Draw(backend, renderer, system);
        }
        Ordered.Clear();
    }

    private static int Compare(ParticleSystemRenderer a, ParticleSystemRenderer b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : HierarchyOrder.Compare(a.node, b.node);

    /// <summary>Builds the system's quads in screen pixels (y down) and hands them to the backend in one call.</summary>
    private static int BuildQuads(ParticleSystem system, int screenHeight)
    {
        var particles = system.particles;
        Grow(particles.Length);
        var toWorld = WorldMatrix(system.node);
        var camera = CameraFor(system.node);
        float pixelsPerUnit = camera?.pixelsPerUnit ?? 1;
        float scale = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length();
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var world = Vector3.Transform(p.position, toWorld);
            var screen = camera is null ? new Vector2(world.X, world.Y) : AsVector2(camera.WorldToScreenPoint(world));
            float half = p.size * scale * pixelsPerUnit / 2;
            float x = screen.X, y = screenHeight - screen.Y;
            var colour = ToColor32(system.ColorOf(p));
            int v = i * 4;
            // Bottom left, top left, top right, bottom right (as on screen), the order the interface's quads use.
            _vertices[v] = new DrawVertex(x - half, y + half, 0, 1, colour);
            _vertices[v + 1] = new DrawVertex(x - half, y - half, 0, 0, colour);
            _vertices[v + 2] = new DrawVertex(x + half, y - half, 1, 0, colour);
            _vertices[v + 3] = new DrawVertex(x + half, y + half, 1, 1, colour);
            int k = i * 6;
            _indices[k] = v;
            _indices[k + 1] = v + 1;
            _indices[k + 2] = v + 2;
            _indices[k + 3] = v + 2;
            _indices[k + 4] = v + 3;
            _indices[k + 5] = v;
        }
        return particles.Length;
    }

    private static void Draw(IBackend backend, ParticleSystemRenderer renderer, ParticleSystem system)
    {
        int quads = BuildQuads(system, backend.screenHeight);
        var material = renderer.sharedMaterial ?? Material.defaultUI;
        backend.DrawTriangles(_vertices.AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), material.mainTexture, material, null);
    }

    // Rect transforms place themselves from their anchors when asked: bring the nearest one up to date first.
    private static Matrix4x4 WorldMatrix(Node node)
    {
        for (var t = node.transform; t is not null; t = t.parent)
        {
            if (t is not RectTransform rect) continue;
            rect.SyncedLocalToWorld();
            break;
        }
        return node.transform.localToWorldMatrix;
    }

    private static Camera? CameraFor(Node node)
    {
        var canvas = node.GetComponentInParent<Canvas>();
        if (canvas is not null) return canvas.rootCanvas.worldCamera;
        return Camera.FindWithTag(MainCameraTag);
    }

    private static void Grow(int quads)
    {
        if (_vertices.Length < quads * 4) Array.Resize(ref _vertices, Math.Max(quads * 4, _vertices.Length * 2));
        if (_indices.Length < quads * 6) Array.Resize(ref _indices, Math.Max(quads * 6, _indices.Length * 2));
    }

    private static Color32 ToColor32(Vector4 c) =>
        new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    private static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);
}
