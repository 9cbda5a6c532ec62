/*
 * Draws role figures through the real backend in a hidden 1280 x 720 window and compares regions
 * of the screenshot. The viewer test works the controls through ViewerWorld; the other two build
 * bare stages in a RoleWorld and place figures on them. There the order matters: GenerateAndDraw
 * queues atlas work, Deliver waits for it and steps the driver, and only then are poses drawn by
 * hand and captured. Two tests check against stored pictures, while the Lua test compares two
 * figures within one shot.
 */
using Engine.Graphics;
using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Widgets;
using LuaBridge;
using Shell.App.Tests.Gallery;
using Shell.Images;
using Shell.Lua;
using Shell.Roles;
using static Shell.App.Tests.Viewer.ReferencePictures;

namespace Shell.App.Tests.Viewer;

/// <summary>
/// Role figures on a real (hidden) window, compared with stored reference pictures: the viewer scene, one
/// figure in each of the eight directions, and the same figure made from Lua and from C#. Needs a display
/// (xvfb-run -a).
/// </summary>
[Collection(GalleryWindow.Name)]
public sealed class RoleScreenshotTests
{
    /// <summary>
    /// In the order GenerateAndDraw takes them, which is not that of the viewer's fields: 401,
    /// typed as boots in the viewer test, comes before the clothes, 301.
    /// </summary>
    private static readonly ushort[] Parts = [2000, 101, 0, 0, 401, 301, 0, 601, 0];
    private const int Neutral = 444444444;

    private static RaylibBackend Window()
    {
        // Checked first, so that a missing display fails with this advice and not somewhere inside
        // the window's opening.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run -a)");
        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Role test");
        return backend;
    }

    private static Screenshot Shot(RaylibBackend backend, HeadlessDriver driver)
    {
        // The request must come before the step, since the picture is taken during the frame that
        // the step runs.
        backend.RequestScreenshot();
        driver.Step();
        return backend.lastScreenshot ?? throw new InvalidOperationException("no screenshot was taken");
    }

    private static void Enter(ViewerWorld world, InputField field, string text)
    {
        world.Click(field);
        world.input.KeyDown(Engine.Input.KeyCode.Backspace);
        world.driver.Step();
        world.input.KeyUp(Engine.Input.KeyCode.Backspace);
        world.Type(text);
        world.Tap(Engine.Input.KeyCode.Return);
    }

    [Fact]
    public void The_viewer_shows_its_controls_the_figure_and_the_palette()
    {
        using var backend = Window();
        using var world = new ViewerWorld(backend);
        var v = world.viewer;
        // The body kind goes first: it unlocks the hair field, and changing it later would reset
        // the parts.
        world.Pick(v.dropdown_Sex, 1);
        Enter(world, v.inputField_Hair, "101");
        Enter(world, v.inputField_Clothes, "301");
        Enter(world, v.inputField_Boots, "401");
        Enter(world, v.inputField_Weapon, "601");
        world.Pick(v.dropdown_Direction, 3);
        v.slider_ColorR.value = 7;   // the hair, redder
        world.driver.Step(0.05f);
        Check(Shot(backend, world.driver), new Region(0, 0, 1280, 720), "viewer");
    }

    /// <summary>A canvas with stages (empty rects at the given centres) for figures.</summary>
    private static Node[] Stages(params Vector2[] centres)
    {
        new Node("UICamera").AddComponent<Camera>().tag = Camera.UICameraTag;
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        return centres.Select((c, i) =>
        {
            // The Lua script finds its stage by the path Canvas/Stage0, so these names must stay
            // as they are.
            var rect = new Node("Stage" + i, canvas.node).AddComponent<RectTransform>();
            // With both anchors at zero, the position counts from the bottom left corner: (640,
            // 360) is the middle of the window.
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.sizeDelta = Vector2.Zero;
            rect.anchoredPosition = c;
            return rect.node;
        }).ToArray();
    }

    private static JmpDrawer Figure(Node stage)
    {
        var node = new Node("Figure", stage);
        node.AddComponent<RectTransform>();
        node.AddComponent<RawImage>();
        return node.AddComponent<JmpDrawer>();
    }

    private sealed class RoleWorld : IDisposable
    {
        /// <summary>
        /// A fresh name for each world keeps one test from finding data left by another.
        /// </summary>
        private readonly string _data = Path.Combine(Path.GetTempPath(), "role-shots-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessDriver driver;

        public RoleWorld(IBackend backend)
        {
            Application.Configure(new ApplicationOptions(DataFolder: _data));
            driver = new HeadlessDriver(backend);
            Assert.True(BuiltInRoleIndex.Install());
            RolePicManager.Init();
        }

        /// <summary>
        /// Call it after GenerateAndDraw: it waits only for the requests queued by then. They are
        /// copied to an array first, so the wait and the step work from the same set even if the
        /// queue changes meanwhile.
        /// </summary>
        public void Deliver()
        {
            var queued = JmpAtlasMaker.instance.atlasRequests.ToArray();
            foreach (var request in queued)
                Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)), "the worker never finished");
            driver.Step(queued.Length);
        }

        /// <summary>
        /// The pool, the role manager and the application options are static and outlive the test,
        /// so they are emptied or reset here for the next one. The data folder goes last, once the
        /// options no longer point to it.
        /// </summary>
        public void Dispose()
        {
            driver.Dispose();
            RolePicManager.Clear();
            TexturePool.Clear();
            TexturePool.usingTextures.Clear();
            TexturePool.limit = 0;
            Application.Configure(new ApplicationOptions());
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void One_figure_in_each_of_the_eight_directions()
    {
        using var backend = Window();
        using var world = new RoleWorld(backend);
        var drawer = Figure(Stages(new Vector2(640, 360))[0]);
        drawer.GenerateAndDraw(Parts[0], Parts[1], Parts[2], Parts[3], Parts[4], Parts[5], Parts[6], Parts[7], Parts[8],
            Neutral, 744444444, Neutral, Neutral, 444, [8]);
        world.Deliver();
        // Left enabled, the drawer could replace the pose set by hand during the step that takes
        // the shot.
        drawer.enabled = false;   // frames by hand from here

        for (var d = 0; d < 8; d++)
        {
            // Directions 5, 6, 7 are drawn mirrored from 3, 2, 1.
            var stored = Jmp.GetAnimationMirrorId(8 + d, false);
            // Direction 5 asks for animation 13 and gets 11 back; the two differ, so it is drawn
            // mirrored. Direction 3 asks for 11 and gets 11, unmirrored.
            Assert.Equal(0, drawer.Draw(stored, 0, stored != 8 + d));
            // The 160 x 160 region is centred on the stage at (640, 360). At a share of 0.002, 51
            // of its 25600 pixels may differ.
            Check(Shot(backend, world.driver), new Region(560, 280, 160, 160), $"figure-direction-{d}");
        }
    }

    [Fact]
    public void The_same_figure_from_Lua_and_from_CSharp_has_the_same_pixels()
    {
        using var backend = Window();
        using var world = new RoleWorld(backend);
        using var lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.Bind(LuaBindings.Table());
        var stages = Stages(new Vector2(400, 360), new Vector2(880, 360));

        // The capture supplies the failure message: if the script yields no drawer, the logged
        // texts say why.
        using (var cap = Log.Capture())
        {
            var made = lua.DoString("""
                local node = Node.New("Figure", Node.Find("Canvas/Stage0"))
                node:AddComponent(typeof(RectTransform))
                node:AddComponent(typeof(RawImage))
                local drawer = node:AddComponent(typeof(JmpDrawer))
                local poses = Array.CreateInstance(Type.GetType("System.Int32"), 1)
                poses[0] = 8
                drawer:GenerateAndDraw(2000, 101, 0, 0, 401, 301, 0, 601, 0, 444444444, 474444444, 444444444, 744444444, 444, poses)
                return drawer
                """);
            Assert.True(made is not null, string.Join("\n", cap.Texts));
        }
        var fromCs = Figure(stages[1]);
        // Parts, colours and poses must equal those written out in the script above, or the
        // pictures differ for that reason alone.
        fromCs.GenerateAndDraw(Parts[0], Parts[1], Parts[2], Parts[3], Parts[4], Parts[5], Parts[6], Parts[7], Parts[8],
            Neutral, 474444444, Neutral, 744444444, 444, [8]);
        world.Deliver();
        var fromLua = stages[0].GetComponentInChildren<JmpDrawer>()!;
        foreach (var drawer in new[] { fromLua, fromCs })
        {
            drawer.enabled = false;
            // Both are held at the same animation and frame, so timing cannot make them differ.
            drawer.Draw(11, 2, false);
        }

        var shot = Shot(backend, world.driver);
        var lua0 = Crop(shot, new Region(320, 280, 160, 160));
        var cs = Crop(shot, new Region(800, 280, 160, 160));
        // Two empty crops would also be equal, so some colour must be visible first; every fourth
        // byte is alpha and is left out.
        Assert.True(lua0.Where((_, i) => i % 4 != 3).Any(b => b > 40), "the figure is on screen");
        // Tolerance 0 asks for equal red, green and blue; Differing does not look at alpha.
        Assert.Equal(0, Differing(lua0, cs, 0));
    }
}
