/*
 * Checks how machine facts are taken from cpuinfo and meminfo text with fixed samples, then reads
 * the live SystemInfo values once. The live test expects Linux and a processor name that can be
 * found, so it fails on other systems.
 */
namespace Engine.Tests.ApplicationServices;

public sealed class SystemInfoTests
{
    /// <summary>
    /// The first "model name" wins over later processors, "Hardware" serves when there is no model
    /// name, and "unknown" is the last resort.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Intel(R) Xeon(R) CPU @ 2.20GHz\n\nprocessor\t: 1\nmodel name\t: other\n", "Intel(R) Xeon(R) CPU @ 2.20GHz")]
    [InlineData("processor\t: 0\nBogoMIPS\t: 48.00\n\nHardware\t: BCM2835\n", "BCM2835")]
    [InlineData("processor\t: 0\n", "unknown")]
    public void The_processor_name_comes_from_cpuinfo(string cpuinfo, string expected)
    {
        Assert.Equal(expected, ProcFacts.ProcessorName(cpuinfo));
    }

    /// <summary>
    /// The kB figure is divided by 1024 and the fraction dropped: 16337948 / 1024 is about
    /// 15955.03, giving 15955. Without a MemTotal line the answer is 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16337948 kB\nMemFree:         1234 kB\n", 15955)]
    [InlineData("MemFree:         1234 kB\n", 0)]
    public void The_system_memory_comes_from_meminfo(string meminfo, int expectedMegabytes)
    {
        Assert.Equal(expectedMegabytes, ProcFacts.MemoryMegabytes(meminfo));
    }

    [Fact]
    public void The_machine_facts_are_read_and_graphics_start_unknown()
    {
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        Assert.NotEqual("unknown", SystemInfo.processorType);
        Assert.True(SystemInfo.systemMemorySize > 100);
        Assert.Contains("Linux", SystemInfo.operatingSystem);

        var unknown = new GraphicsFacts();
        Assert.Equal(("unknown", "unknown", "unknown", 0, 0, 0), (unknown.deviceName, unknown.deviceVendor, unknown.deviceVersion, unknown.memorySize, unknown.maxTextureSize, unknown.shaderLevel));
    }
}
