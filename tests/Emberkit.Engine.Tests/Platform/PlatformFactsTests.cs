/*
 * Checks how PlatformFacts.Detect gathers facts about the machine, which it reads through a
 * SystemProbe rooted in a scratch folder instead of the real file system. A test writes the system
 * files it needs below _root, calls the local Detect helper and compares the result; _data stands
 * in as the folder where a generated device id is kept. PlatformOverrides, parsed from
 * command-line options, replaces detected values. xUnit creates a new instance of the class for
 * each test, so no files carry over from one to the next.
 */
using System.Runtime.InteropServices;
using Emberkit.Engine.Platform;

namespace Emberkit.Engine.Tests.Platform;

public sealed class PlatformFactsTests : IDisposable
{
    private readonly ScratchFolder _root = new();   // a made-up machine: /proc, /sys, /etc
    private readonly ScratchFolder _data = new();   // persistent folder

    public void Dispose()
    {
        _root.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Each call detects afresh from the two folders, so equal results from two calls come from the
    /// files and not from a kept object. The probe is told it is on Linux, and the language is
    /// handed in, so neither depends on the machine running the tests.
    /// </summary>
    private PlatformFacts Detect(PlatformOverrides? overrides = null) =>
        PlatformFacts.Detect(_data.Path, "/opt/game", overrides, new SystemProbe(_root.Path, linux: true), SystemLanguage.German);

    [Fact]
    public void Facts_are_read_from_the_system_files()
    {
        _root.Write("proc/meminfo", "MemTotal:       16314484 kB\nMemFree:         1000000 kB\n");
        // card0 is an Intel chip, card1 the AMD card the machine booted on; the connector entry is no card
        _root.Write("sys/class/drm/card0/device/vendor", "0x8086\n");
        _root.Write("sys/class/drm/card0/device/boot_vga", "0\n");
        _root.Write("sys/class/drm/card1/device/vendor", "0x1002\n");
        _root.Write("sys/class/drm/card1/device/boot_vga", "1\n");
        _root.Write("sys/class/drm/card1/device/mem_info_vram_total", "8589934592\n");
        _root.Write("sys/class/drm/card1-HDMI-A-1/status", "connected\n");
        _root.Write("sys/devices/virtual/dmi/id/sys_vendor", "ACME\n");
        _root.Write("sys/devices/virtual/dmi/id/product_name", "Rocket 3000\n");
        _root.Write("etc/os-release", "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n");
        _root.Write("proc/sys/kernel/osrelease", "6.1.0-18-amd64\n");

        var facts = Detect();
        // 16314484 kB divided by 1024 is 15932.1, cut to whole megabytes.
        Assert.Equal(15932, facts.SystemMemoryMB);
        // The card with boot_vga 1 wins over card0, although card0 comes first.
        Assert.Equal(0x1002, facts.GraphicsVendorId);
        // The file counts bytes: 8589934592 / 1048576 = 8192.
        Assert.Equal(8192, facts.GraphicsMemoryMB);
        Assert.Equal("ACME Rocket 3000", facts.DeviceModel);
        // Joined from PRETTY_NAME without its quotes and the kernel release without its line end.
        Assert.Equal("Debian GNU/Linux 12 (bookworm), Linux 6.1.0-18-amd64", facts.OperatingSystem);
        Assert.Equal(SystemLanguage.German, facts.SystemLanguage);
        Assert.Equal(Environment.ProcessorCount, facts.ProcessorCount);
        Assert.Equal(Path.GetFullPath("/opt/game"), facts.PackagePath);
        Assert.Equal(_data.Path, facts.PersistentFolder);
    }

    [Fact]
    public void Missing_facts_fall_back_to_the_documented_values()
    {
        _root.Write("sys/class/drm/card0/device/vendor", "0x8086\n"); // integrated: vendor but no memory figure
        var facts = Detect();
        Assert.Equal(0x8086, facts.GraphicsVendorId);
        Assert.Equal(PlatformFacts.FallbackGraphicsMemoryMB, facts.GraphicsMemoryMB);
        Assert.Equal($"Desktop ({RuntimeInformation.OSArchitecture})", facts.DeviceModel);
        Assert.Equal(RuntimeInformation.OSDescription, facts.OperatingSystem);
        // There is no meminfo file here, so the figure comes from elsewhere and can only be
        // required to be positive.
        Assert.True(facts.SystemMemoryMB > 0);

        // Without a vendor file the card has no id to report, so the next detection must return
        // the unknown value.
        File.Delete(_root["sys/class/drm/card0/device/vendor"]);
        Assert.Equal(PlatformFacts.UnknownGraphicsVendorId, Detect().GraphicsVendorId);
    }

    [Fact]
    public void The_device_id_is_the_hashed_machine_id_and_stable()
    {
        _root.Write("etc/machine-id", "3d1219c7c4c5404aaa1f6d2a48adfda4\n");
        string id = Detect().DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The raw id has the same form of 32 hex digits, so the pattern above would accept it too;
        // this line is what proves it was changed.
        Assert.NotEqual("3d1219c7c4c5404aaa1f6d2a48adfda4", id);
        Assert.Equal(id, Detect().DeviceUniqueIdentifier);
        // An id derived from the machine needs no stored copy, so the persistent folder stays
        // untouched.
        Assert.False(File.Exists(_data["device-id"]));
    }

    [Fact]
    public void Without_a_machine_id_a_generated_id_is_kept_in_the_persistent_folder()
    {
        string id = Detect().DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file holds the bare id with no line end, as the comparison is exact.
        Assert.Equal(id, File.ReadAllText(_data["device-id"]));
        Assert.Equal(id, Detect().DeviceUniqueIdentifier);

        // A stored text that is not a valid id is replaced, and the replacement is saved, since
        // the second detection returns it again.
        File.WriteAllText(_data["device-id"], "damaged");
        string replaced = Detect().DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Equal(replaced, Detect().DeviceUniqueIdentifier);
    }

    [Fact]
    public void Command_line_overrides_make_the_desktop_look_like_a_phone()
    {
        string[] args =
        [
            "--platform", "Android", "--device-model", "Pixel 7", "--system-memory", "4096", "--graphics-memory", "2048",
            "--graphics-vendor", "0x5143", "--processor-count", "8", "--system-language", "6", "--device-id", "ABC",
            "--operating-system", "Android OS 14 / API-34", "--app-version", "2.3.4",
        ];
        var overrides = new PlatformOverrides();
        // Options and values alternate in the array, so the loop takes two entries at a time and
        // the array must have an even length.
        for (int i = 0; i < args.Length; i += 2)
        {
            Assert.True(PlatformOverrides.IsOption(args[i]));
            Assert.True(overrides.TryParseOption(args[i], args[i + 1], out var error), error);
        }

        var facts = Detect(overrides);
        Assert.Equal(PlatformCode.Android, facts.Platform);
        // The number is pinned as well as the name, so renumbering the enum fails here.
        Assert.Equal(11, (int)facts.Platform);
        Assert.False(facts.IsDevelopmentEnvironment);
        Assert.Equal("Pixel 7", facts.DeviceModel);
        Assert.Equal(4096, facts.SystemMemoryMB);
        Assert.Equal(2048, facts.GraphicsMemoryMB);
        Assert.Equal(0x5143, facts.GraphicsVendorId);
        Assert.Equal(8, facts.ProcessorCount);
        // The option was given as the number 6, which is Chinese in SystemLanguage.
        Assert.Equal(SystemLanguage.Chinese, facts.SystemLanguage);
        Assert.Equal("ABC", facts.DeviceUniqueIdentifier);
        Assert.Equal("Android OS 14 / API-34", facts.OperatingSystem);
        Assert.Equal("2.3.4", facts.ApplicationVersion);
        Assert.False(File.Exists(_data["device-id"])); // an overridden id never touches the disk
    }

    /// <summary>
    /// A platform may be given by name, in any letter case, or by number. Without a development
    /// option the platform decides; with one, the option wins in both directions, as the "false"
    /// and "true" rows show. Null means that the option is not given.
    /// </summary>
    [Theory]
    [InlineData("LinuxDevelopment", null, true)]
    [InlineData("0", null, true)]            // MacDevelopment by number
    [InlineData("windowsdevelopment", "false", false)]
    [InlineData("7", null, true)]            // WindowsDevelopment by number
    [InlineData("8", null, false)]           // IPhone by number
    [InlineData("Android", "true", true)]
    [InlineData("LinuxDesktop", null, false)]
    public void The_development_environment_follows_the_development_platforms_unless_set(string platform, string? development, bool expected)
    {
        var overrides = new PlatformOverrides();
        // The name is passed without its dashes here and with them below; both spellings must be
        // accepted.
        Assert.True(overrides.TryParseOption("platform", platform, out _));
        if (development is not null) Assert.True(overrides.TryParseOption("--development", development, out _));
        Assert.Equal(expected, Detect(overrides).IsDevelopmentEnvironment);
    }

    /// <summary>
    /// Enum.TryParse alone would accept any number and a comma-separated list, so "3" and "Android,
    /// LinuxDesktop" need a further check. Language 43 is one past Unknown, the 42 that ends the
    /// range tested elsewhere.
    /// </summary>
    [Theory]
    [InlineData("--platform", "Playstation")]
    [InlineData("--platform", "3")]
    [InlineData("--platform", "Android, LinuxDesktop")]
    [InlineData("--processor-count", "0")]
    [InlineData("--system-memory", "lots")]
    [InlineData("--graphics-vendor", "0xZZ")]
    [InlineData("--system-language", "43")]
    [InlineData("--development", "maybe")]
    [InlineData("--device-id", "")]
    public void Bad_values_are_refused_with_a_message_naming_the_option(string option, string value)
    {
        var overrides = new PlatformOverrides();
        Assert.False(overrides.TryParseOption(option, value, out var error));
        Assert.Contains(option, error);
        // A refused value must leave the overrides as they were. Two separate instances are
        // compared, so this relies on PlatformOverrides having value equality.
        Assert.Equal(new PlatformOverrides(), overrides);
    }

    [Fact]
    public void Options_that_are_not_platform_options_are_left_to_the_caller()
    {
        Assert.False(PlatformOverrides.IsOption("--headless"));
        // An unknown option gives false and a message, not an exception, so a caller can use
        // IsOption first to tell it from a bad value.
        Assert.False(new PlatformOverrides().TryParseOption("--headless", "", out var error));
        Assert.Contains("--headless", error);
        Assert.All(PlatformOverrides.Options, o => Assert.True(PlatformOverrides.IsOption(o.Name)));
    }
}
