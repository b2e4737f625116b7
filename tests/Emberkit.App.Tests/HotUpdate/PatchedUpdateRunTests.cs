using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;

namespace Emberkit.App.Tests.HotUpdate;

/// <summary>
/// The real app updating itself from nginx where every changed file comes as a patch: runs killed with
/// SIGKILL while patches arrive and are applied never leave a file recorded under a hash its bytes do not
/// have, and a last run converges to the server's state.
/// </summary>
public sealed class PatchedUpdateRunTests : IAsyncLifetime
{
    private const int Files = 60;
    private const int FileSize = 200_000;
    private const int Stretch = 20_000;

    private HotUpdateScenario _update = null!;

    // Version 2 rewrites a stretch of every file, so its patch is about a tenth of the file.
    public async Task InitializeAsync() => _update = await HotUpdateScenario.CreateAsync(
        source => HotUpdateScenario.WriteBlobs(source, Enumerable.Range(0, Files), 1, FileSize),
        source =>
        {
            for (int i = 0; i < Files; i++)
            {
                string path = Path.Combine(source, "files", "blob", i + ".bin");
                var bytes = File.ReadAllBytes(path);
                HotUpdateScenario.Blob(i, 2, Stretch).CopyTo(bytes, i * 2_000 % (FileSize - Stretch));
                File.WriteAllBytes(path, bytes);
            }
        });

    public async Task DisposeAsync() => await _update.DisposeAsync();

    [Fact]
    public void Runs_killed_while_patches_arrive_and_apply_never_record_a_wrong_hash_and_converge()
    {
        var offers = DeltaList.Read(File.ReadAllText(Path.Combine(_update.ServerFolder + DeltaList.FolderSuffix, DeltaList.FileName))).Entries!;
        Assert.Equal(Files, offers.Count(o => o.IsPatch && o.Name.StartsWith("blob/", StringComparison.Ordinal)));
        // Slow enough per response (small ones too) that the patch phase lasts a few seconds.
        using var nginx = Nginx.Start(_update.Server, bytesPerSecond: 8_000, sendBufferBytes: 4096);
        _update.UseResourceServer(nginx.BaseUrl);
        var random = new Random(20270104);
        int killedInDownload = 0;
        for (int run = 0; run < 10; run++)
        {
            using var app = _update.StartApp();
            // Unpacking is the other test's; here every kill falls into the download, if there is one left.
            string line = app.WaitFor(l => l.StartsWith(HotUpdateScenario.DownloadLine, StringComparison.Ordinal)
                || l.Contains(HotUpdateScenario.MainLine, StringComparison.Ordinal), "the start of the download");
            if (!line.StartsWith(HotUpdateScenario.DownloadLine, StringComparison.Ordinal)) break;
            killedInDownload++;
            Thread.Sleep(random.Next(0, 3_000));
            app.Kill();
            Assert.Empty(_update.MismatchedEntries());
        }
        _update.RunToMain();
        Assert.Null(_update.DeviceDifference());
        Assert.True(killedInDownload >= 4, $"only {killedInDownload} kills fell into the download");
        // The files came as patches; one a killed run had already put in place (but not yet recorded) is
        // taken from the device, so none comes whole.
        var fetched = nginx.Requests().Where(r => r.Status == 200).Select(r => r.Path).ToList();
        int patches = fetched.Count(p => p.Contains(DeltaList.FolderSuffix + "/p/", StringComparison.Ordinal));
        Assert.True(patches >= Files, $"{patches} patches fetched");
        Assert.DoesNotContain(fetched, p => p.StartsWith("/android/vR1/r2/blob/", StringComparison.Ordinal));
    }
}
