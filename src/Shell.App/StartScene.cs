using Engine.Backend;
using Engine.Scene;
using Engine.Time;

namespace Shell.App;

/// <summary>The scene the client opens with until the shell's own start-up scene takes over: the game's title line.</summary>
public static class StartScene
{
    public static void Build(FrameDriver driver, string title)
    {
        driver.clearColor = new Color32(16, 24, 40);
        new Node("TitleLine").AddComponent<TitleLine>().text = title;
    }
}

/// <summary>Draws one line of text centred in the window while it is enabled.</summary>
public sealed class TitleLine : Component
{
    public const float Size = 48;

    public string text { get; set; } = "";

    protected override void OnEnable() => FrameDriver.current?.AddRenderer(Draw);
    protected override void OnDisable() => FrameDriver.current?.RemoveRenderer(Draw);

    private void Draw(IBackend backend)
    {
        var width = backend.MeasureText(text, Size);
        backend.DrawText(text, (backend.screenWidth - width) / 2, (backend.screenHeight - Size) / 2, Size, Color32.White);
    }
}
