/*
 * Checks the building blocks of the update without running the chain: reading and writing lists,
 * stamps and directory texts, and forming paths and addresses. The first class feeds text straight
 * to the parsers and writes only to a temporary folder. The second needs a shell fixture, because
 * the path helpers take their results from the current settings and environment facts.
 */
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Tests.Update;

/// <summary>
/// The parsers report bad input through their result, as a problem text or null, so these tests
/// inspect what is returned and expect no exception.
/// </summary>
public sealed class UpdateFileTests
{
    [Theory]
    [InlineData("a|b", "a", "b", 0L)]
    [InlineData(" a | b | 12 ", "a", "b", 12L)]
    [InlineData("lua/lua_main.pakra|d41d8cd98f00b204e9800998ecf8427e|1024\r", "lua/lua_main.pakra", "d41d8cd98f00b204e9800998ecf8427e", 1024L)]
    [InlineData("a|b|5000000000|extra|fields", "a", "b", 5000000000L)]
    public void An_entry_reads_as_name_hash_and_size(string line, string name, string hash, long size)
    {
        // The added line ends show that empty lines at the end are not counted as entries. The
        // third row also has a carriage return, which must not stick to the size.
        var result = ResourceList.Read(line + "\n\n", isDeviceList: false);
        var entry = Assert.Single(result.Entries!);
        Assert.Equal((name, hash, size), (entry.ResName, entry.ResMD5, entry.ResSize));
    }

    [Theory]
    [InlineData("a|b\nlonely\n", "fewer than two fields")]
    [InlineData("a|b|12kb", "not an integer")]
    [InlineData("a|b\nc|d\na|e", "repeats the name \"a\"")]
    [InlineData("../outside.txt|b", "leads outside")]
    [InlineData("lua/../../x|b", "leads outside")]
    [InlineData("lua\\..\\..\\x|b", "leads outside")]
    [InlineData("/etc/passwd|b", "rooted")]
    [InlineData("\\\\server\\share|b", "rooted")]
    [InlineData("C:/Windows/x|b", "drive")]
    [InlineData("   \n", "fewer than two fields")]
    public void A_list_with_one_bad_entry_is_unusable_as_a_whole(string text, string problem)
    {
        // One bad entry rejects the good ones beside it too. A line of spaces counts as a bad
        // entry here, unlike a wholly empty one.
        var result = ResourceList.Read(text, isDeviceList: false);
        Assert.False(result.IsUsable);
        Assert.Contains(problem, result.Problem);
    }

    [Fact]
    public void The_device_list_skips_blank_entries()
    {
        // The same line of spaces that spoils a server list is passed over in the device's own
        // list.
        var result = ResourceList.Read("a|b\n   \n\nc|d", isDeviceList: true);
        Assert.Equal(["a", "c"], result.Entries!.Select(e => e.ResName));
    }

    [Theory]
    [InlineData("a|h1|10\r\nb|h2|20\rc|h3|30\n", 3, null)]
    [InlineData("a|h1\n", 0, "fewer than three fields")]
    [InlineData("a|h1|3000000000\n", 0, "32-bit")]
    public void The_built_in_list_needs_three_fields_and_a_32_bit_size(string text, int count, string? problem)
    {
        // The first row mixes three kinds of line end and still gives three entries. 3,000,000,000
        // is above the 32-bit limit of 2,147,483,647 and is refused here, although Read accepts
        // 5,000,000,000.
        var result = ResourceList.ReadBuiltIn(text);
        if (problem is null) Assert.Equal(count, result.Entries!.Count);
        else Assert.Contains(problem, result.Problem);
    }

    [Fact]
    public void The_list_written_during_a_download_has_no_sizes_and_no_final_line_end()
    {
        var text = ResourceList.FormatWithoutSizes([new ResInfo("a", "h1", 10), new ResInfo("dir/b", "h2", 20)]);
        // Reading such a line back gives size 0, as the "a|b" row above shows, so sizes cannot be
        // relied on in this list.
        Assert.Equal("a|h1\ndir/b|h2", text);
    }

    /// <summary>
    /// Empty text counts as stamp 0, while text that is no 32-bit integer gives null. 2147483648 is
    /// one above the largest such value.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("  42 \n", 42)]
    [InlineData("-3", -3)]
    [InlineData("2147483648", null)]
    [InlineData("12a", null)]
    public void Version_stamps(string text, int? expected) => Assert.Equal(expected, VersionStamp.Parse(text));

    /// <summary>
    /// Entries are separated by # and fields by a colon. A missing key, or one without a folder,
    /// gives r0. A repeated key gives null even when it is not the one sought, as in the last row,
    /// where vR11 occurs twice.
    /// </summary>
    [Theory]
    [InlineData("vR11:r7#vR12:r8", "r8")]
    [InlineData("vR12:r8:extra", "r8")]
    [InlineData("vR12#vR11:r7", "r0")]
    [InlineData("#", "r0")]
    [InlineData("", "r0")]
    [InlineData("##vR12:r9##", "r9")]
    [InlineData("vR12:r8#vR12:r9", null)]
    [InlineData("vR11:r1#vR11:r2#vR12:r8", null)]
    public void Directory_texts(string text, string? folder) =>
        Assert.Equal(folder, DirectoryText.FindFolder(text, DirectoryText.KeyFor("R12")));

    [Fact]
    public void List_and_stamp_are_replaced_atomically()
    {
        var dir = Directory.CreateTempSubdirectory("emberkit-atomic-").FullName;
        try
        {
            var list = Path.Combine(dir, "sub", ResourceList.FileName);
            // The folder sub does not exist yet, so Write has to create it. The second call must
            // replace the text, not add to it.
            ResourceList.Write(list, "a|b");
            ResourceList.Write(list, "c|d");
            VersionStamp.Write(Path.Combine(dir, VersionStamp.FileName), 17);
            Assert.Equal("c|d", File.ReadAllText(list));
            Assert.Equal("17", File.ReadAllText(Path.Combine(dir, VersionStamp.FileName)));
            // Exactly two files may remain, so a temporary file left behind by a write would fail
            // the test.
            Assert.Equal(2, Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Length);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

public sealed class UpdatePathTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void The_device_copy_and_the_built_in_folder()
    {
        _shell.UseSettings("\"AppName\": \"EmberDemo\"");
        // The app name is lower-cased in the path, so EmberDemo becomes emberdemo, and the result
        // ends with a slash.
        Assert.Equal(_shell.DataPath.Replace('\\', '/') + "/emberdemo/", Util.PersistDataPath);
        Assert.Equal("file://" + _shell.Resources.DataPath.Replace('\\', '/') + "/", Util.StreamAssetPath());
    }

    [Theory]
    [InlineData("/data/app/x/files.txt", "file:///data/app/x/files.txt")]
    [InlineData("file:///data/x", "file:///data/x")]
    [InlineData("jar:file:///a.apk!/assets/", "jar:file:///a.apk!/assets/")]
    public void PersistPath2Url(string path, string url) => Assert.Equal(url, Util.PersistPath2Url(path));

    /// <summary>
    /// Count 1 goes to the main server, 0 and 2 to the backup. When the backup is empty or null,
    /// main is used whatever the count.
    /// </summary>
    [Theory]
    [InlineData(1, "http://b/", "http://m/android/")]
    [InlineData(2, "http://b/", "http://b/android/")]
    [InlineData(0, "http://b/", "http://b/android/")]
    [InlineData(2, "", "http://m/android/")]
    [InlineData(2, null, "http://m/android/")]
    public void Attempts_alternate_between_the_main_and_the_backup_server(int downCount, string? backup, string expected) =>
        Assert.Equal(expected, Util.GetPlatformWebUrl(downCount, "http://m/", backup));

    [Fact]
    public void Update_paths_follow_the_update_mode()
    {
        _shell.UseSettings("\"AppName\": \"D\", \"ResVersion\": \"R12\", \"UpdateWebUrl\": \"http://m/\", \"UpdateMode\": true");
        Assert.Equal("http://m/android/vR12/r8/files.txt?v=20244517034505",
            Util.GetUpdatePath("files.txt", "20244517034505", 1, DirectoryText.ServerResourceDir("R12", "r8")));

        // ResPath is set here but has no effect until the environment counts as development, so
        // the first check still gives the built-in folder.
        _shell.UseSettings("\"AppName\": \"D\", \"UpdateMode\": false, \"ResPath\": \"C:\\\\Game\\\\Res\"");
        Assert.Equal(Util.StreamAssetPath() + "files.txt", Util.GetUpdatePath("files.txt", "1", 1, ""));
        _shell.Facts.IsDevelopmentEnvironment = true;
        // The configured folder comes back in lower case with forward slashes, and without the ?v=
        // part that web addresses get.
        Assert.Equal("c:/game/res/files.txt", Util.GetUpdatePath("files.txt", "1", 1, ""));
    }

    /// <summary>
    /// The parts are year, minute, day, hour, minute and second; the month is not used. 17 March
    /// 2024 at 15:45:05 gives 2024, 45, 17, 03, 45, 05. Midnight and noon both give hour 12.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 17, 15, 45, 5, "20244517034505")]
    [InlineData(2024, 3, 17, 0, 7, 9, "20240717120709")]
    [InlineData(2025, 12, 1, 12, 0, 0, "20250001120000")]
    public void The_cache_busting_value_uses_minutes_twice_and_a_twelve_hour_clock(int y, int mo, int d, int h, int mi, int s, string expected) =>
        Assert.Equal(expected, Util.Random(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));
}
