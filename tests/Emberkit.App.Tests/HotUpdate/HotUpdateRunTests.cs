using System.Diagnostics;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;

namespace Emberkit.App.Tests.HotUpdate;

/// <summary>
/// The real app, started as a process, updating itself from nginx serving a tree made by
/// "emberkit pack --server", with the gate on Kestrel: a first start unpacks and downloads what changed,
/// and runs killed with SIGKILL while unpacking or downloading always converge to the server's state.
/// </summary>
public sealed class HotUpdateRunTests : IAsyncLifetime
{
    private const string StartLine = HotUpdateScenario.UnpackLine;
    private const string DownloadLine = HotUpdateScenario.DownloadLine;
    private const string MainLine = HotUpdateScenario.MainLine;

    private HotUpdateScenario _update = null!;

    // Enough loose files that unpacking and downloading take a while, so kills land in the middle.
    public async Task InitializeAsync() => _update = await HotUpdateScenario.CreateAsync(blobs: 240, blobSize: 24_000);

    public async Task DisposeAsync() => await _update.DisposeAsync();

    private string ServerFolder => _update.ServerFolder;

    private string Device => _update.Device;

    private List<string> RunToMain() => _update.RunToMain();

    private RunningProcess StartApp() => _update.StartApp();

    /// <summary>The device copy holds the server's list and stamp and every listed file has its list's MD5.</summary>
    private void AssertDeviceEqualsServer() => Assert.Null(_update.DeviceDifference());

    /// <summary>No file the device list gives the server's hash has other bytes.</summary>
    private void AssertNothingWrongIsCurrent() => Assert.Empty(_update.WronglyRecorded());

    [Fact]
    public void First_start_unpacks_downloads_exactly_the_changed_files_and_runs_Main()
    {
        Assert.True(Nginx.IsInstalled, "nginx is needed (.ci/run installs nginx-light)");
        using var nginx = Nginx.Start(_update.Server);
        _update.UseResourceServer(nginx.BaseUrl);
        var lines = RunToMain();

        Assert.Contains(StartLine, lines);
        AssertDeviceEqualsServer();
        var v1 = ResourceList.Read(_update.Version1List, isDeviceList: false).Entries!.ToDictionary(e => e.ResName, e => e.ResMD5);
        var changed = ResourceList.Read(File.ReadAllText(Path.Combine(ServerFolder, ResourceList.FileName)), isDeviceList: false).Entries!
            .Where(e => !v1.TryGetValue(e.ResName, out var old) || old != e.ResMD5).Select(e => "/android/vR1/r2/" + e.ResName).Order().ToArray();
        // A file may come as a patch or a compressed copy from the delta folder beside the server folder: it counts as that file.
        var offers = DeltaList.Read(File.ReadAllText(Path.Combine(ServerFolder + DeltaList.FolderSuffix, DeltaList.FileName))).Entries!
            .ToDictionary(e => "/android/vR1/r2" + DeltaList.FolderSuffix + "/" + e.FileName, e => "/android/vR1/r2/" + e.Name);
        var fetched = nginx.Requests().Where(r => r.Status == 200 && !r.Path.EndsWith(".txt", StringComparison.Ordinal))
            .Select(r => offers.GetValueOrDefault(r.Path, r.Path)).Order().ToArray();
        Assert.Equal(changed, fetched);
        Assert.True(changed.Length > 120);
        int end = lines.FindIndex(l => l.Contains("Initialize m_BaseDownloadingURL", StringComparison.Ordinal));
        Assert.True(end > lines.FindIndex(l => l.StartsWith("更新完成，下载数量：", StringComparison.Ordinal)) && end >= 0);

        // Started again with nothing new on the server: no unpacking, no download, Main again.
        var again = RunToMain();
        Assert.DoesNotContain(StartLine, again);
        Assert.DoesNotContain(again, l => l.StartsWith(DownloadLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Runs_killed_while_unpacking_or_downloading_always_converge_to_the_servers_state()
    {
        // Throttled, so a download phase lasts long enough to be interrupted several times.
        using var nginx = Nginx.Start(_update.Server, bytesPerSecond: 400_000);
        _update.UseResourceServer(nginx.BaseUrl);
        var random = new Random(20261224);
        var phases = new List<string>();
        for (int run = 0; run < 20; run++)
        {
            using var app = StartApp();
            string line = app.WaitFor(l => l.Contains(StartLine, StringComparison.Ordinal) || l.StartsWith(DownloadLine, StringComparison.Ordinal)
                || l.Contains(MainLine, StringComparison.Ordinal), "the start of unpacking or downloading");
            string phase = line.Contains(StartLine, StringComparison.Ordinal) ? "unpacking" : line.StartsWith(DownloadLine, StringComparison.Ordinal) ? "downloading" : "done";
            if (phase == "unpacking" && run % 2 == 1)
            {
                // On a loaded machine an unpacking may never finish within the pause before the kill. Every
                // other run lets it finish and is killed in the download instead, so the download phase is
                // interrupted too however slowly the machine unpacks.
                line = app.WaitFor(l => l.StartsWith(DownloadLine, StringComparison.Ordinal) || l.Contains(MainLine, StringComparison.Ordinal),
                    "the download after the unpacking");
                phase = line.StartsWith(DownloadLine, StringComparison.Ordinal) ? "downloading" : "done";
            }
            Thread.Sleep(random.Next(0, phase == "unpacking" ? 150 : 400));
            app.Kill();
            phases.Add(phase);
            if (File.Exists(Path.Combine(Device, VersionStamp.FileName))) AssertNothingWrongIsCurrent();
        }
        RunToMain();
        AssertDeviceEqualsServer();
        Assert.Contains("unpacking", phases);
        Assert.Contains("downloading", phases);
    }
}
