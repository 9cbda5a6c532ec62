/*
 * Drives the static Input class with scripted events and checks what each frame reports. Events go
 * into ScriptedInput, and a Step of the headless driver makes them visible. Both objects are new
 * for each test, as xUnit creates the class anew, but Input itself is shared, hence the
 * collection.
 */
using System.Numerics;
using Engine.Input;
using Engine.Time;

namespace Engine.Tests.Input;

[Collection(EngineWorld.Name)]
public sealed class InputTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly ScriptedInput _input = new();

    /// <summary>
    /// The full name is needed because plain Input would mean this test namespace.
    /// </summary>
    public InputTests() => Engine.Input.Input.Use(_driver, _input);
    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Changes_show_on_the_next_frame_and_down_and_up_last_one_frame()
    {
        _input.MoveTo(10, 20);
        _input.Press(0);
        _input.KeyDown(KeyCode.Return);
        _input.Type("hé");
        // The press is queued but no frame has run, so it must not show yet.
        Assert.False(Engine.Input.Input.GetMouseButton(0));

        var seen = new List<(bool held, bool down, bool up, bool key, string typed)>();
        // Reads the state of the current frame, so it has to run once after each Step.
        void Record() => seen.Add((Engine.Input.Input.GetMouseButton(0), Engine.Input.Input.GetMouseButtonDown(0),
            Engine.Input.Input.GetMouseButtonUp(0), Engine.Input.Input.GetKeyDown(KeyCode.Return), Engine.Input.Input.inputString));
        _driver.Step();
        Record();
        Assert.Equal(new Vector2(10, 20), Engine.Input.Input.mousePosition);
        _driver.Step();
        Record();
        _input.Release(0);
        _driver.Step();
        Record();
        _driver.Step();
        Record();
        // The rows are the press, hold, release and idle frames. Typed text and the down flags
        // last for the first only.
        Assert.Equal([
            (true, true, false, true, "hé"),
            (true, false, false, false, ""),
            (false, false, true, false, ""),
            (false, false, false, false, ""),
        ], seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_shows_down_then_up()
    {
        // Both events arrive before one Step. The release must wait for the following frame, or a
        // quick click would be lost.
        _input.Press(0);
        _input.Release(0);
        _input.KeyDown(KeyCode.Return);
        _input.KeyUp(KeyCode.Return);
        _driver.Step();
        Assert.True(Engine.Input.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Return));
        _driver.Step();
        Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
        Assert.True(Engine.Input.Input.GetKeyUp(KeyCode.Return));
        _driver.Step();
        Assert.False(Engine.Input.Input.GetMouseButton(0) || Engine.Input.Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_new_world_stops_reading_the_old_source()
    {
        _input.Press(0);
        _driver.Step();
        Assert.True(Engine.Input.Input.GetMouseButton(0));
        // Creating a second driver must detach the source. The button was never released, so
        // reading the old source would still report it held.
        using var next = new HeadlessDriver();
        next.Step();
        Assert.False(Engine.Input.Input.GetMouseButton(0));
    }
}
