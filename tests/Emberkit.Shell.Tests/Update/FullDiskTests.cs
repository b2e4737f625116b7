using System.Text;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Tests.Update;

/// <summary>A full disk at each step shows the save-failure text, keeps the installed copy usable and never ends the chain silently.</summary>
public sealed class FullDiskTests : IAsyncLifetime
{
    private const string SaveFail = "Cannot save the update. Free some storage space.";

    private ResourceServer _server = null!;

    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Random(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        return bytes;
    }

    private static readonly Dictionary<string, byte[]> V1 = new() { ["a"] = Bytes("a v1"), ["b"] = Bytes("b v1") };

    [Fact]
    public void Unpacking_onto_a_full_disk_says_it_cannot_save_without_a_path_and_the_next_start_unpacks_again()
    {
        using var disk = new SmallDisk(2);
        var builtIn = new Dictionary<string, byte[]>(V1) { ["big"] = Random(3 << 20) };
        using var rig = new UpdateRig(null, device: disk.Path).WithBuiltIn(1, builtIn);
        rig.Start();
        rig.FramesUntil(() => rig.Funnel().Contains("unzip_failed"), "unzip_failed");
        Assert.Equal("Installing Failed!" + SaveFail, rig.MessagesNamed(NotiConst.UPDATE_MESSAGE)[^1]);
        Assert.False(File.Exists(Path.Combine(rig.DeviceFolder, "versiontime.txt")));
    }

    [Fact]
    public void A_full_disk_during_the_update_shows_the_save_text_keeps_the_copy_usable_and_the_update_ends_once_there_is_room()
    {
        using var disk = new SmallDisk(4);
        _server.Publish(1, V1);
        using (var first = new UpdateRig(_server, device: disk.Path).WithBuiltIn(1, V1)) first.RunToEnd();

        var v2 = new Dictionary<string, byte[]> { ["a"] = Bytes("a v2"), ["b"] = V1["b"], ["big"] = Random(5 << 20) };
        string list = _server.Publish(2, v2);
        using var rig = new UpdateRig(_server, device: disk.Path).WithBuiltIn(1, V1);
        // Nothing left: the first one-time flag of the download and the device list cannot be written.
        string filler = disk.Fill();
        rig.Start();
        rig.FramesUntil(() => rig.MessagesNamed(NotiConst.UPDATE_MESSAGE).Count(m => m == SaveFail) >= 2, "the save text");
        Assert.NotEmpty(rig.Shell.LogLines("the settings store cannot be written"));
        rig.AssertListedFilesMatch();

        // Room for the list but not for the big file: its transfer fails as a store failure, again and again.
        File.Delete(filler);
        int before = rig.MessagesNamed(NotiConst.UPDATE_MESSAGE).Count(m => m == SaveFail);
        rig.FramesUntil(() => rig.MessagesNamed(NotiConst.UPDATE_MESSAGE).Count(m => m == SaveFail) > before + 1, "the save text for the big file");
        Assert.False(rig.Ended);
        rig.AssertListedFilesMatch();
        Assert.Equal("1", File.ReadAllText(Path.Combine(rig.DeviceFolder, "versiontime.txt")));

        disk.Resize(32);
        rig.FramesUntil(() => rig.Ended, "UpdateEnd");
        rig.AssertDeviceCopyMatches(list, 2);
    }
}
