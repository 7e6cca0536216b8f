/*
 * Checks SystemMachineFacts against a made-up proc and sys tree in a temporary folder, then
 * against the real machine. WriteMachine lays down the files, the reader is built over the Proc
 * and Sys paths, and the expected facts follow from the numbers written. Further tests hand the
 * reader to App.Initialize and check what App.Device and RqDeviceHelper derive from it. The App is
 * shared static state, so Dispose initializes it anew after each test.
 */
using Kv.Client.Tests.Net;
using Kv.Desktop.Platform;
using Kv.Engine;
using Kv.Services.Telemetry;

namespace Kv.Client.Tests.Platform;

/// <summary>The host's reader of the machine, over a small tree of system files of the test's own and over
/// the real machine, and what the device helpers above it make of it.</summary>
[Collection(NetTestCollection.Name)]
public sealed class MachineFactsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a tree.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kv-machine-").FullName;
    private string Proc => Path.Combine(root, "proc");
    private string Sys => Path.Combine(root, "sys");

    public void Dispose()
    {
        // Initializing without a Machine first takes the test's reader out of the App, so that
        // later code does not go on asking a reader whose files are deleted in the next step.
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
        Directory.Delete(root, recursive: true);
    }

    private void Write(string path, string text)
    {
        // Creates missing folders and overwrites an existing file, which lets a test change a
        // reading halfway by writing the same path again.
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Two packages of two cores each, every core with two threads; a mains supply before the battery.</summary>
    private void WriteMachine()
    {
        // The eight entries hold four distinct (package, core) pairs. Counting core ids alone
        // would give 2 and counting entries 8, so the expected 4 needs both fields. The clock of
        // 2399.6 is expected rounded, as 2400.
        var cpuinfo = new System.Text.StringBuilder();
        foreach (var (package, core) in new[] { (0, 0), (0, 0), (0, 1), (0, 1), (1, 0), (1, 0), (1, 1), (1, 1) })
            cpuinfo.Append($"processor\t: x\nmodel name\t: Chip Y 3000\ncpu MHz\t\t: 2399.6\nphysical id\t: {package}\ncore id\t\t: {core}\n\n");
        Write("proc/cpuinfo", cpuinfo.ToString());
        // The amounts are multiples of 1024 kB to give whole megabytes later: 16384000 / 1024 =
        // 16000 in total and 4096000 / 1024 = 4000 available.
        Write("proc/meminfo", "MemTotal:       16384000 kB\nMemFree:         1000 kB\nMemAvailable:    4096000 kB\n");
        Write("proc/self/smaps_rollup", "00400000-7fff [rollup]\nRss:     90000 kB\nPss:     81920 kB\nPss_Anon:     40960 kB\n");
        Write("sys/devices/virtual/dmi/id/product_name", "Board X\n");
        Write("sys/devices/virtual/dmi/id/board_vendor", "Vendor B\n");
        // The padding must be trimmed off, and the blank product_family below must read as null,
        // not as an empty text.
        Write("sys/devices/virtual/dmi/id/sys_vendor", "  Maker M  \n");
        Write("sys/devices/virtual/dmi/id/product_family", "\n");
        // This supply has no capacity or status, so the reader must choose the battery by its type
        // file and not take the first folder.
        Write("sys/class/power_supply/AC/type", "Mains\n");
        Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Write("sys/class/power_supply/BAT0/capacity", "57\n");
        Write("sys/class/power_supply/BAT0/status", "Not charging\n");
        Write("sys/class/power_supply/BAT0/temp", "312\n");
        Write("sys/class/thermal/thermal_zone0/temp", "48000\n");
        Write("sys/class/thermal/thermal_zone1/temp", "71500\n");
        // A zone without a number must be skipped without spoiling the others. The cooling device
        // below is hotter than all the zones but is not a zone, so the expected maximum stays
        // 71500.
        Write("sys/class/thermal/thermal_zone2/temp", "n/a\n");
        Write("sys/class/thermal/cooling_device0/temp", "99000\n");
    }

    [Fact]
    public void The_system_files_are_read_into_the_facts_and_the_live_ones_are_read_again_each_time()
    {
        WriteMachine();
        var machine = new SystemMachineFacts(Proc, Sys);

        Assert.Equal(("Board X", "Vendor B", "Maker M", null), (machine.DeviceModel, machine.Brand, machine.Manufacturer, machine.DeviceFamily));
        Assert.Equal("Chip Y 3000", machine.ProcessorType);
        // Without a frequency file the table's clock counts; threads of one core count once.
        Assert.Equal((2400, 4), (machine.ProcessorFrequencyMHz, machine.PhysicalCoreCount));
        Assert.Equal((16384000L, 4096000L), machine.ReadMemory());
        Assert.Equal((81920L, 40960L), machine.ReadProcessMemory());
        // The capacity of 57 percent comes back as a fraction, compared to four decimals because
        // it is a float.
        Assert.Equal(0.57f, machine.ReadBatteryLevel(), 4);
        Assert.Equal(BatteryStatus.NotCharging, machine.ReadBatteryStatus());
        Assert.Equal(312, machine.ReadBatteryTemperatureTenths());
        Assert.Equal(71500, machine.ReadHottestThermalZone());

        // The battery's and zones' files stay open and are read again from the start: a new reading shows at once.
        Write("sys/class/power_supply/BAT0/capacity", "100\n");
        Write("sys/class/power_supply/BAT0/status", "Full\n");
        Write("sys/class/thermal/thermal_zone0/temp", "93000\n");
        // Zone 0 rose from 48000 to 93000 and now beats zone 1 with its 71500, so the maximum is
        // worked out anew on each reading.
        Assert.Equal((1f, BatteryStatus.Full, 93000), (machine.ReadBatteryLevel(), machine.ReadBatteryStatus(), machine.ReadHottestThermalZone()));

        // The frequency file counts in kHz, so 4200000 becomes 4200 MHz and wins over the 2400
        // from the processor table. A new reader is built to see the file, which did not exist
        // when the first one was made.
        Write("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq", "4200000\n");
        Assert.Equal(4200, new SystemMachineFacts(Proc, Sys).ProcessorFrequencyMHz);
    }

    [Fact]
    public void A_machine_whose_files_say_nothing_reads_as_unknown_everywhere()
    {
        // The processor table is there but lacks name, clock and core fields, and the one power
        // supply is not a battery. Both must lead to the unknown values: null for texts, 0 for
        // counts and -1 for amounts.
        Write("proc/cpuinfo", "processor\t: 0\n");
        Write("sys/class/power_supply/AC/type", "Mains\n");
        var machine = new SystemMachineFacts(Proc, Sys);

        Assert.Equal((null, null, null, null, null), (machine.DeviceModel, machine.Brand, machine.Manufacturer, machine.DeviceFamily, machine.ProcessorType));
        Assert.Equal((0, 0), (machine.ProcessorFrequencyMHz, machine.PhysicalCoreCount));
        Assert.Equal((-1L, -1L), machine.ReadMemory());
        Assert.Equal((-1L, -1L), machine.ReadProcessMemory());
        Assert.Equal((-1f, BatteryStatus.Unknown, (int?)null), (machine.ReadBatteryLevel(), machine.ReadBatteryStatus(), machine.ReadBatteryTemperatureTenths()));
        Assert.Null(machine.ReadHottestThermalZone());
        Assert.Equal((-1L, -1L), machine.ReadSpace(""));
    }

    [Fact]
    public void The_device_texts_and_the_telemetry_helper_read_the_machine_the_host_gave()
    {
        WriteMachine();
        // The helpers take no machine as an argument; they reach it through the App, so this call
        // must come before the first question to them.
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data"), Machine = new SystemMachineFacts(Proc, Sys) });

        Assert.Equal(("Board X", "Chip Y 3000", 2400), (App.Device.DeviceModel, App.Device.ProcessorType, App.Device.ProcessorFrequencyMHz));
        Assert.Equal((0.57f, BatteryStatus.NotCharging), (App.Device.BatteryLevel, App.Device.BatteryStatus));
        Assert.Equal(("Board X", "Vendor B", "Maker M", null), (RqDeviceHelper.GetModelSku(), RqDeviceHelper.GetBrand(), RqDeviceHelper.GetManufacturer(), RqDeviceHelper.GetDeviceCodename()));
        Assert.Equal(4, RqDeviceHelper.GetHardwareCoreCount());
        // In order: used and total megabytes, then the available and used percentages. Used is
        // 16000 - 4000 = 12000, and 4000 of 16000 is 25 percent, leaving 75.
        Assert.Equal([12000.0, 16000.0, 25.0, 75.0], RqDeviceHelper.GetMemoryInfo());
        Assert.Equal(12000, RqDeviceHelper.GetUsedMemory());
        // The anonymous part comes first here, the reverse of ReadProcessMemory: 40960 / 1024 =
        // 40, then 81920 / 1024 = 80.
        Assert.Equal([40.0, 80.0], RqDeviceHelper.GetProcessMemory());
        // The battery file counts in tenths of a degree, so 312 becomes the text "31.2".
        Assert.Equal("31.2", RqDeviceHelper.GetBatteryTemperature());
        Assert.Equal("THERMAL_STATUS_MODERATE", RqDeviceHelper.GetThermalStatus());

        // The same files tell nothing once gone: no battery, no zones, no memory.
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data"), Machine = new SystemMachineFacts(Path.Combine(root, "none"), Path.Combine(root, "none")) });
        // Model and core count fall back to what .NET knows of the machine. Memory has no such
        // fallback, and its two helpers differ: GetMemoryInfo gives an empty list, GetUsedMemory
        // throws.
        Assert.Equal(Environment.MachineName, App.Device.DeviceModel);
        Assert.Equal(Environment.ProcessorCount, RqDeviceHelper.GetHardwareCoreCount());
        Assert.Empty(RqDeviceHelper.GetMemoryInfo());
        Assert.Throws<InvalidOperationException>(() => RqDeviceHelper.GetUsedMemory());
        Assert.Null(RqDeviceHelper.GetBatteryTemperature());
        Assert.Null(RqDeviceHelper.GetThermalStatus());
    }

    /// <summary>
    /// Zones count in thousandths of a degree, and a limit belongs to the higher status: 60000 is
    /// already LIGHT and 100000 already SHUTDOWN, while one thousandth less stays a step lower.
    /// </summary>
    [Theory]
    [InlineData(59999, "THERMAL_STATUS_NONE")]
    [InlineData(60000, "THERMAL_STATUS_LIGHT")]
    [InlineData(89999, "THERMAL_STATUS_SEVERE")]
    [InlineData(99999, "THERMAL_STATUS_CRITICAL")]
    [InlineData(100000, "THERMAL_STATUS_SHUTDOWN")]
    public void The_hottest_zone_names_the_thermal_status(int milli, string status)
    {
        // This cool zone alone would give NONE, so the status must come from the other one. The
        // jump from zone 0 to zone 7 shows that the numbering may have gaps.
        Write("sys/class/thermal/thermal_zone0/temp", "20000\n");
        Write("sys/class/thermal/thermal_zone7/temp", milli + "\n");
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data"), Machine = new SystemMachineFacts(Proc, Sys) });
        Assert.Equal(status, RqDeviceHelper.GetThermalStatus());
    }

    [Fact]
    public void The_real_machine_tells_its_memory_this_process_and_the_data_folder_s_volume()
    {
        // Real readings cannot be known beforehand, so the checks are relations that must hold
        // anywhere, such as available memory not exceeding the total.
        var machine = new SystemMachineFacts();
        var (total, available) = machine.ReadMemory();
        Assert.True(total > 0 && available >= 0 && available <= total, $"{total} kB, {available} kB available");
        var (pss, anonymous) = machine.ReadProcessMemory();
        Assert.True(pss > 0 && anonymous > 0 && anonymous <= pss, $"{pss} kB, {anonymous} kB anonymous");
        Assert.True(machine.PhysicalCoreCount is > 0 && machine.PhysicalCoreCount <= Environment.ProcessorCount, machine.PhysicalCoreCount.ToString());
        Assert.False(string.IsNullOrEmpty(machine.ProcessorType));

        var (free, size) = machine.ReadSpace(root);
        var drive = new DriveInfo(root);
        Assert.Equal(drive.TotalSize, size);
        // Other processes may write to the volume between the two readings, so the free space may
        // differ by up to 64 MiB; the total size must match exactly.
        Assert.Equal(drive.AvailableFreeSpace, free, (double)(64L << 20));
    }
}
