/*
 * Checks when free memory counts as short, that a shortage is reported once, and that the device
 * facts are usable on whatever machine runs the tests.
 */
namespace Engine.Desktop.Tests.Platform;

/// <summary>The desktop's side of the platform contract that needs no window: device facts and the low-memory report.</summary>
public sealed class DesktopSystemTests
{
    const long MiB = 1L << 20;

    /// <summary>
    /// Five percent of 16384 MiB is 819.2, so 900 is enough there, while 800 falls under the 1638.4
    /// of a 32768 MiB device. With a total of 0 only the fixed floor can apply, and it lies above
    /// 255 but not above 300.
    /// </summary>
    [Theory]
    [InlineData(-1, 16384, false)]   // the system does not say
    [InlineData(255, 0, true)]       // under the floor on a device of unknown size
    [InlineData(300, 4096, false)]
    [InlineData(900, 16384, false)]
    [InlineData(800, 32768, true)]   // under 5 % of a large device
    public void Memory_counts_as_short_under_the_floor_or_five_percent(long availableMiB, long totalMiB, bool isShort) =>
        Assert.Equal(isShort, DesktopLifecycle.IsShort(availableMiB < 0 ? -1 : availableMiB * MiB, totalMiB * MiB));

    /// <summary>
    /// The drop to 100 is reported, 90 and 100 belong to the same shortage, 4000 ends it, and 50
    /// starts the second. Polling twice per step shows that a report is handed out only once.
    /// </summary>
    [Fact]
    public void Low_memory_is_reported_once_per_shortage()
    {
        long available = 8192 * MiB;
        using var lifecycle = new DesktopLifecycle(() => available, 16384 * MiB, Timeout.InfiniteTimeSpan);
        var reports = new List<LifecycleEvent>();
        foreach (var free in new long[] { 8192, 100, 90, 100, 4000, 50 })
        {
            available = free * MiB;
            lifecycle.CheckMemory();
            lifecycle.PollMemory(reports.Add);
            lifecycle.PollMemory(reports.Add);
        }
        Assert.Equal([LifecycleEvent.LowMemory, LifecycleEvent.LowMemory], reports);
    }

    [Fact]
    public void The_desktop_device_names_itself_and_its_folders()
    {
        var device = DesktopDevice.Instance;
        var info = device.Info;
        Assert.True(info.ProcessorCount >= 1);
        Assert.False(string.IsNullOrWhiteSpace(info.Model));
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.True(Path.IsPathRooted(device.DataRoot) && Path.IsPathRooted(device.CacheRoot));
        Assert.True(Enum.IsDefined(device.Reachability));
        if (OperatingSystem.IsLinux()) Assert.True(DesktopDevice.AvailableMemoryBytes() > 0);
    }
}
