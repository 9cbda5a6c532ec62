using Shell.Tests.Chat;
using Shell.Tests.Resources;

namespace Shell.Tests.Idle;

/// <summary>The demo screen at rest, connected to its game server, on the headless driver at 30 frames per second.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class DemoScreenIdleTests
{
    [Fact]
    public async Task After_warm_up_a_frame_of_the_idle_demo_screen_allocates_nothing()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == "Online as " + ChatWorld.PlayerName);
        // Long enough for every once-a-second path (reachability, progress lines) to have run and reached its steady form.
        chat.Step(150);

        long before = GC.GetAllocatedBytesForCurrentThread();
        chat.Step(90);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes allocated over 90 idle frames");
    }
}
