/*
 * Checks the settings store through real files: values and types across a reopen, clearing,
 * durability after a kill, two processes writing at once, and the errors for stores that cannot be
 * opened. Each test works in its own scratch folder. The two process tests start this assembly
 * again through HelperProcess and keep step with it by text lines: the child prints "ready" once
 * it has the store open, waits for "go", writes its keys and prints "done". Reading back happens
 * after that, from a reloaded or newly opened store.
 */
using Emberkit.Testing;
using Emberkit.Engine.Settings;

namespace Emberkit.Engine.Tests.Settings;

public sealed class PersistentSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees another's
    /// settings file.
    /// </summary>
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_reopen_with_their_types()
    {
        // The block closes the store before the reopen below, so the values checked there come
        // from disk and not from this instance's memory.
        using (var settings = PersistentSettings.Open(_folder.Path))
        {
            settings.SetInt("LanguageSetting", 10);
            settings.SetInt("min", int.MinValue);
            settings.SetFloat("volume", 0.1f);
            settings.SetFloat("nan", float.NaN);
            settings.SetFloat("inf", float.NegativeInfinity);
            settings.SetString("LangType", "中文\nline 2");
            settings.SetString("empty", "");
            settings.SetString("gone", "x");
            settings.Remove("gone");
            settings.SetInt("LanguageSetting", 6); // overwrite
        }

        Assert.True(File.Exists(_folder[PersistentSettings.FileName]));
        using var reopened = PersistentSettings.Open(_folder.Path);
        Assert.Equal(6, reopened.GetInt("LanguageSetting"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("中文\nline 2", reopened.GetString("LangType"));
        Assert.True(reopened.Contains("empty"));
        // A stored empty string counts as a value: the default is not used in its place, unlike
        // for the removed key below.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.False(reopened.Contains("gone"));
        Assert.Equal("d", reopened.GetString("gone", "d"));
    }

    [Fact]
    public void A_read_of_another_type_gives_the_default_and_a_set_changes_the_type()
    {
        using var settings = PersistentSettings.Open(_folder.Path);
        settings.SetInt("k", 3);
        // The stored 3 is not converted to 3f or "3"; a type mismatch reads like a missing key,
        // although Contains still reports the key.
        Assert.Equal(1.5f, settings.GetFloat("k", 1.5f));
        Assert.Equal("d", settings.GetString("k", "d"));
        Assert.True(settings.Contains("k"));

        settings.SetString("k", "text");
        Assert.Equal(-1, settings.GetInt("k", -1));
        Assert.Equal("text", settings.GetString("k"));
    }

    [Fact]
    public void RemoveAll_clears_the_store_for_this_and_later_instances()
    {
        // Opened before anything is written, so the values it sees after each Reload must come
        // from the second instance's writes to the same folder.
        using var other = PersistentSettings.Open(_folder.Path);
        using (var settings = PersistentSettings.Open(_folder.Path))
        {
            settings.SetInt("a", 1);
            settings.SetString("b", "2");
            other.Reload();
            Assert.Equal(1, other.GetInt("a"));

            settings.RemoveAll();
            Assert.False(settings.Contains("a"));
            // Written after the clear, to show that RemoveAll drops what was there before and
            // leaves the store usable.
            settings.SetInt("after", 7);
        }
        other.Reload();
        Assert.False(other.Contains("a"));
        Assert.False(other.Contains("b"));
        Assert.Equal(7, other.GetInt("after"));
    }

    [Fact]
    public void Every_write_is_on_disk_before_the_process_dies_without_closing_the_store()
    {
        string file = _folder[PersistentSettings.FileName];
        // The arguments are the file, the key prefix, the number of keys and the crash switch, in
        // the order SettingsWriterProcess.Run reads them.
        using var child = HelperProcess.Start(SettingsWriterProcess.Mode, file, "crashed", "20", "crash");
        HelperProcess.WaitForLine(child, "ready", TimeSpan.FromSeconds(60));
        child.StandardInput.WriteLine("go");
        child.StandardInput.Flush();
        HelperProcess.WaitForLine(child, "done", TimeSpan.FromSeconds(60));
        Assert.True(child.WaitForExit(60_000));
        Assert.NotEqual(0, child.ExitCode); // it was killed, not closed

        using var settings = PersistentSettings.OpenFile(file);
        for (int i = 0; i < 20; i++) Assert.Equal(i, settings.GetInt($"crashed/{i}", -1));
        // The loop ends at i = 19, so the last write to the shared key must have survived the kill
        // too.
        Assert.Equal("crashed:19", settings.GetString("shared"));
    }

    [Fact]
    public void Two_processes_writing_different_and_the_same_keys_at_once_both_succeed()
    {
        const int count = 150;
        string file = _folder[PersistentSettings.FileName];
        // The parent opens the store before the child starts, so both hold the same file open
        // while they write.
        using var parent = PersistentSettings.OpenFile(file);
        using var child = HelperProcess.Start(SettingsWriterProcess.Mode, file, "child", count.ToString());
        HelperProcess.WaitForLine(child, "ready", TimeSpan.FromSeconds(60));

        // "go" is sent just before the parent begins its own loop. Sending it after WriteKeys
        // would let the writers run one after the other, and the test would no longer cover
        // contention.
        child.StandardInput.WriteLine("go");
        child.StandardInput.Flush();
        SettingsWriterProcess.WriteKeys(parent, "parent", count); // runs while the child writes

        HelperProcess.WaitForLine(child, "done", TimeSpan.FromSeconds(120));
        Assert.True(child.WaitForExit(60_000));
        // An exit code of 0 means the child got through its writes and disposed the store without
        // an unhandled exception.
        Assert.Equal(0, child.ExitCode);

        // Brings the child's keys into the parent, which opened the store before they existed; the
        // fresh store checks the same data without that history.
        parent.Reload();
        using var fresh = PersistentSettings.OpenFile(file);
        foreach (var store in new[] { parent, fresh })
        {
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(i, store.GetInt($"parent/{i}", -1));
                Assert.Equal(i, store.GetInt($"child/{i}", -1));
            }
            // Either process may write last, so both outcomes are accepted. Each one's own last
            // value is count - 1, so anything else, such as "child:80", would mean a lost or
            // reordered write.
            Assert.Contains(store.GetString("shared"), new[] { $"parent:{count - 1}", $"child:{count - 1}" });
        }
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with a delegate that prepares the obstacle
    /// and returns the folder to open. The literal settings.db has to match
    /// PersistentSettings.FileName, or the obstacle would sit beside the store's file instead of in
    /// its place.
    /// </summary>
    public static TheoryData<string, Func<ScratchFolder, string>> Unopenable => new()
    {
        { "a folder is in the way", f => { Directory.CreateDirectory(f["store/settings.db"]); return f["store"]; } },
        { "its folder cannot be created", f => { f.Write("blocker", "a file, not a folder"); return f["blocker/inner"]; } },
        { "damaged or is not a settings store", f => { f.Write("store/settings.db", "this is not a database, just some text that is long enough to fill a header........"); return f["store"]; } },
        { "damaged", DamagedStore },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_store_that_cannot_be_opened_throws_naming_the_file_and_the_reason(string reason, Func<ScratchFolder, string> arrange)
    {
        string folder = arrange(_folder);
        var ex = Assert.Throws<PersistentSettingsException>(() => PersistentSettings.Open(folder));
        Assert.Equal(Path.Combine(folder, PersistentSettings.FileName), ex.FilePath);
        Assert.Contains(ex.FilePath, ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>A real store whose table pages were overwritten with garbage after it was closed.</summary>
    private static string DamagedStore(ScratchFolder f)
    {
        string folder = f["store"];
        using (var settings = PersistentSettings.Open(folder))
        {
            // 300 values of 40 characters with their keys make 13,690 characters, more than the
            // 12,288 bytes at which the garbage written below ends.
            for (int i = 0; i < 300; i++) settings.SetString($"key{i}", new string('v', 40));
            settings.Save();
        }
        string file = Path.Combine(folder, PersistentSettings.FileName);
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
        {
            // Overwrites bytes 4096 to 12287 and leaves the first 4096 intact, so the start of the
            // file still looks like a store. That sets this case apart from the plain text file,
            // whose very first bytes are wrong.
            stream.Position = 4096;
            stream.Write(Enumerable.Repeat((byte)0xA5, 8192).ToArray());
        }
        return folder;
    }
}
