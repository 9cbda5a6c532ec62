using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Shell.App.Viewer;
using Shell.Images;
using Shell.Roles;

namespace Shell.App.Tests.Viewer;

/// <summary>
/// The viewer scene from an empty data folder on the client's built-in wardrobe, on a frame driver with
/// scripted mouse and keyboard input; with a window backend when one is given.
/// </summary>
public sealed class ViewerWorld : IDisposable
{
    public readonly HeadlessDriver driver;
    public readonly ScriptedInput input = new();
    public readonly PlayerViewer viewer;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "viewer-" + Guid.NewGuid().ToString("N"));

    public ViewerWorld(IBackend? backend = null)
    {
        Application.Configure(new ApplicationOptions(DataFolder: _data));
        driver = new HeadlessDriver(backend);
        Input.Use(driver, input);
        viewer = ViewerScene.Build(new Node("Viewer"));
        driver.Step();
    }

    public void Click(Component widget) => ClickAt(Centre((RectTransform)widget.transform));

    public void ClickAt(Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        driver.Step();
        input.Press();
        driver.Step();
        input.Release();
        driver.Step();
    }

    public static Vector2 Centre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Type(string text)
    {
        input.Type(text);
        driver.Step();
    }

    public void Tap(KeyCode key)
    {
        input.KeyDown(key);
        driver.Step();
        input.KeyUp(key);
        driver.Step();
    }

    /// <summary>Opens a drop-down and picks its item <paramref name="index"/> with the mouse.</summary>
    public void Pick(Engine.Ui.Widgets.Dropdown dropdown, int index)
    {
        Click(dropdown);
        Click(dropdown.items[index]);
    }

    public void Dispose()
    {
        driver.Dispose();
        RolePicManager.Clear();
        TexturePool.Clear();
        Application.Configure(new ApplicationOptions());
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }
}
