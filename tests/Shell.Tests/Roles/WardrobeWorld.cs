using Engine;
using Engine.Assets.Resources;
using Engine.Time;
using Shell.Images;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

/// <summary>
/// A data folder with one installed archive (package 1) and a headless frame driver. Every frame of the
/// body is filled with its own palette index (grey i), so the frame shown can be told by its colour:
/// animation a, frame f holds index <see cref="Index"/>(a, f).
/// </summary>
public sealed class WardrobeWorld : IDisposable
{
    public const ushort Body = 2000, Hair = 101;
    /// <summary>Frames per animation of the body: 7 (1), 8 (4), 9 (frames 0 and 2 only), battle, seated, dead, hit.</summary>
    public static readonly (int id, int frames)[] BodyAnimations =
        [(0, 2), (7, 1), (8, 4), (9, 3), (16, 2), (17, 2), (26, 3), (27, 3), (30, 2), (31, 2), (48, 1), (50, 2)];

    public readonly HeadlessDriver driver = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "wardrobe-" + Guid.NewGuid().ToString("N"));
    private readonly string _resources = BuiltInResources.folder;

    public WardrobeWorld()
    {
        Directory.CreateDirectory(Path.Combine(_data, "Jma"));
        Application.Configure(new ApplicationOptions(DataFolder: _data));
        BuiltInResources.folder = Path.Combine(_data, "Resources");
        var frames = BodyAnimations.SelectMany(a => Enumerable.Range(0, a.frames).Select(f =>
            a.id == 9 && f == 1 ? new FrameSpec(8, 10, 0, 0, 0, 0, null) : FrameSpec.Filled(4, 6 + f, Index(a.id, f), 8, 10, 2, 2))).ToList();
        var hair = Enumerable.Range(0, BodyAnimations.Sum(a => a.frames)).Select(_ => FrameSpec.Filled(4, 2, 35, 8, 10, 2, 2)).ToList();
        File.WriteAllBytes(Path.Combine(_data, "Jma", JmpInfo.FileNameOf(1)), Archive(1,
            (ERolePart.Body, Body, Record(frames), Jxt(BodyAnimations)),
            (ERolePart.Hair, Hair, Record(hair), Jxt(BodyAnimations))));
        RolePicManager.Init();
        TexturePool.limit = 0;
        TexturePool.max = 150;
    }

    /// <summary>The palette index (and grey level) filling frame f of animation a: 16 + 3a + f, inside the body's range.</summary>
    public static byte Index(int a, int f) => (byte)(16 + (3 * a + f) % 200);

    /// <summary>Lets every queued atlas finish, then runs one frame per queued request so all are delivered.</summary>
    public void DeliverAtlases()
    {
        var queued = JmpAtlasMaker.instance.atlasRequests.ToArray();
        foreach (var request in queued)
            Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)), "the worker never finished");
        driver.Step(queued.Length);
    }

    public void Dispose()
    {
        driver.Dispose();
        RolePicManager.Clear();
        TexturePool.Clear();
        TexturePool.poolTextures.Clear();
        TexturePool.usingTextures.Clear();
        BuiltInResources.folder = _resources;
        Application.Configure(new ApplicationOptions());
        Directory.Delete(_data, recursive: true);
    }
}
