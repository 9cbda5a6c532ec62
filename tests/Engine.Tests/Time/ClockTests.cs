/*
 * Drives the static Time clocks through HeadlessDriver steps of chosen length, so the expected
 * times are exact sums. Because the clocks are static, the shared collection keeps these tests
 * from running in parallel with others in it.
 */
namespace Engine.Tests.Time;

using Engine.Time;

[Collection(EngineWorld.Name)]
public sealed class ClockTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Clocks_advance_per_step_and_only_game_time_is_scaled()
    {
        Assert.Equal(0, Time.frameCount);
        _driver.Step(0.1f);
        Time.timeScale = 2;
        _driver.Step(0.2f);
        Assert.Equal(2, Time.frameCount);
        // Game time is 0.1 × 1 + 0.2 × 2 = 0.5, while unscaled time is 0.1 + 0.2 = 0.3.
        Assert.Equal(0.5, Time.timeAsDouble, 6);
        Assert.Equal(0.4f, Time.deltaTime, 5);
        Assert.Equal(0.2f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.3f, Time.unscaledTime, 5);
        Assert.Equal(0.3f, Time.realtimeSinceStartup, 5);

        Time.timeScale = 0;
        _driver.Step(0.5f);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.5, Time.timeAsDouble, 6);
        Assert.Equal(0.8f, Time.unscaledTime, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_is_refused(float scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = scale);

    [Fact]
    public void A_new_driver_starts_the_clocks_again()
    {
        _driver.Step(3, 1f);
        Time.timeScale = 3;
        // The first driver is still undisposed here; constructing another is enough to reset the
        // clocks and the scale.
        using var fresh = new HeadlessDriver();
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.timeScale);
    }
}
