namespace Engine.Tests.ApplicationServices;

using Engine.Time;

[Collection(EngineWorld.Name)]
public sealed class CachedReachabilityTests : IDisposable
{
    private HeadlessDriver _driver = new();
    private bool _systemAnswer = true;
    private int _probes;

    public void Dispose() => _driver.Dispose();

    private CachedReachability NewCache() =>
        new(() => { _probes++; return _systemAnswer; }, () => Time.realtimeSinceStartupAsDouble);

    [Fact]
    public void The_answer_is_probed_again_only_once_a_second_of_real_time_has_passed()
    {
        var cache = NewCache();
        Assert.True(cache.IsReachable());
        _systemAnswer = false;

        for (int frame = 0; frame < 29; frame++)
        {
            _driver.Step();
            Assert.True(cache.IsReachable());
        }
        Assert.Equal(1, _probes);

        _driver.Step();   // 30 frames of 1/30 s: a second since the probe
        Assert.False(cache.IsReachable());
        Assert.False(cache.IsReachable());
        Assert.Equal(2, _probes);

        _driver.AdvanceRealtime(1);   // a slow frame counts too
        _systemAnswer = true;
        Assert.True(cache.IsReachable());
        Assert.Equal(3, _probes);
    }

    [Fact]
    public void A_reported_change_or_a_new_driver_makes_the_next_question_probe()
    {
        var cache = NewCache();
        _driver.Step(10, 0.05f);
        Assert.True(cache.IsReachable());

        _systemAnswer = false;
        cache.Invalidate();
        Assert.False(cache.IsReachable());
        Assert.Equal(2, _probes);

        // A new driver starts its clock at zero again, behind the last probe.
        _driver.Dispose();
        _driver = new HeadlessDriver();
        _systemAnswer = true;
        Assert.True(cache.IsReachable());
        Assert.Equal(3, _probes);
    }
}
