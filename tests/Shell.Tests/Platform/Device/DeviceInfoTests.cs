/*
 * Checks the device scoring, level thresholds and report text, mostly as Lua scripts see them
 * through the DeviceInfo binding. The facts live in the static DeviceInfo.facts, so a test assigns
 * them first and then runs a Lua chunk that reads them. Invented facts give predictable scores;
 * only the report test reads the real machine.
 */
using Engine.Logging;
using Shell.Platform.Device;
using Shell.Tests.Images;
using Shell.Tests.Lua;

namespace Shell.Tests.Platform.Device;

[Collection(LuaManagerWorld.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly ImageWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Facts scoring 1 on every row: 14 in all.</summary>
    private static readonly DeviceFacts Lowest = new() { graphicsDeviceVersion = "OpenGL ES 3.2" };

    /// <summary>
    /// Each row changes one or two facts from the lowest set, so the total minus 14 is what the
    /// change adds. Graphics memory of 900 adds 7 and gives 21; shader level 30 with texture size
    /// 8192 adds 9 and gives 23; the six support flags together add 12 and give 26.
    /// </summary>
    public static TheoryData<DeviceFacts, int> Rows => new()
    {
        { Lowest, 14 },
        { Lowest with { graphicsDeviceVersion = "OpenGL ES 3.0 V@415" }, 21 },
        { Lowest with { graphicsDeviceVersion = "OpenGL ES 2.0 build" }, 18 },
        { Lowest with { graphicsMemorySize = 900 }, 21 },
        { Lowest with { graphicsMemorySize = 500 }, 18 },
        { Lowest with { graphicsMemorySize = 300 }, 16 },
        { Lowest with { graphicsShaderLevel = 30, maxTextureSize = 8192 }, 23 },
        { Lowest with { npotSupport = Engine.NPOTSupport.Restricted, processorCount = 4 }, 19 },
        { Lowest with { npotSupport = Engine.NPOTSupport.Full, supportedRenderTargetCount = 1 }, 20 },
        { Lowest with { systemMemorySize = 8000 }, 21 },
        { Lowest with { systemMemorySize = 4000 }, 19 },
        { Lowest with { systemMemorySize = 2000 }, 18 },
        { Lowest with { systemMemorySize = 1500 }, 16 },
        { Lowest with { systemMemorySize = 800 }, 15 },
        { Lowest with { supports3DTextures = true, supportsComputeShaders = true, supportsImageEffects = true,
            supportsInstancing = true, supportsRenderToCubemap = true, supportsShadows = true }, 26 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_fact_adds_its_score(DeviceFacts facts, int total)
    {
        // Must be assigned before the chunk runs, since CalScore takes no arguments and works from
        // these facts.
        DeviceInfo.facts = facts;
        Assert.Equal(total, (double)_world.Run("return DeviceInfo.CalScore()")[0]!);
    }

    [Fact]
    public void Score_thresholds_and_memory_levels_as_the_scripts_see_them()
    {
        using var cap = Log.Capture();
        // Sets the score by hand, bypassing the calculation, to probe the limits: 60 gives level
        // 3, 50 gives 2 and 49 gives 1. The score then returns to 60 for the summary and the
        // comparison with Level.HIGH.
        var r = _world.Run("""
            local levels = {}
            for _, score in ipairs({ 60, 50, 49 }) do
              DeviceInfo.deviceScore = score
              levels[#levels + 1] = DeviceInfo.GetDeviecLevel()
            end
            DeviceInfo.deviceScore = 60
            return levels[1], levels[2], levels[3], DeviceInfo.GetDeviceSummary(), DeviceInfo.GetDeviecLevel() == DeviceInfo.Level.HIGH
            """);

        Assert.Equal(new object?[] { 3.0, 2.0, 1.0, "高端設備", true }, r);
        // Five lines from five calls: three in the loop, then one each from the summary and the
        // last level check, which log the score too.
        Assert.Equal(["System Score : 60", "System Score : 50", "System Score : 49", "System Score : 60", "System Score : 60"],
            cap.Texts.Where(t => t.StartsWith("System Score", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows sit on and just under each limit: system memory changes level at 1800 and 900,
    /// graphics memory at 900 and 500. Both reach level 3 in the first row and drop to 2 when one
    /// megabyte is missing.
    /// </summary>
    [Theory]
    [InlineData(1800, 900, 3, 3)]
    [InlineData(1799, 899, 2, 2)]
    [InlineData(899, 499, 1, 1)]
    [InlineData(900, 500, 2, 2)]
    public void Memory_levels_by_megabytes(int systemMegabytes, int graphicsMegabytes, int systemLevel, int graphicsLevel)
    {
        DeviceInfo.facts = new DeviceFacts { systemMemorySize = systemMegabytes, graphicsMemorySize = graphicsMegabytes };
        Assert.Equal(new object?[] { (double)systemLevel, (double)graphicsLevel },
            _world.Run("return DeviceInfo.GetSystemMemoryLv(), DeviceInfo.GetGraphicsMemoryLv()"));
    }

    [Fact]
    public void The_report_lists_the_machine_facts_line_by_line()
    {
        DeviceInfo.facts = DeviceFacts.Read();

        var lines = ((string)_world.Run("return DeviceInfo.ShowDetail()")[0]!).Split('\n');

        // The checks below go by line position, so adding or moving a report line means updating
        // these indexes as well as the count.
        Assert.Equal(27, lines.Length);
        Assert.Equal("deviceType : Desktop", lines[2]);
        Assert.Equal("processorCount 處理器數量: " + Environment.ProcessorCount, lines[14]);
        Assert.StartsWith("systemMemorySize 系統記憶體: ", lines[26]);
        Assert.Equal("supportsAccelerometer 加速度計: False", lines[18]);
        // The report must not show the raw machine id. Where that file does not exist, a NUL
        // character is searched for instead, which the report line is not expected to contain.
        Assert.DoesNotContain(File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "\0", lines[3]);
    }
}
