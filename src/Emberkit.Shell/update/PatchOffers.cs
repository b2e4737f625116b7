using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>
/// What the server's delta folder offers for the files of this update (patches and compressed whole files,
/// <see cref="DeltaList"/>), and which one each file uses: a patch when the installed file's MD5 is the
/// patch's base, else the compressed file, else nothing (the plain file); a file whose installed bytes are
/// already the new ones is taken from the device. An offer that fails in any way
/// (a missing file, a base that does not match, a damaged or oversized body, a result with another MD5) is
/// not asked again in this run: the file falls back to the compressed and then the plain file.
/// </summary>
public sealed class PatchOffers(UpdateRun run, IUpdateTransport transport, IUpdateStatus status)
{
    private readonly Dictionary<string, List<DeltaEntry>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _installed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DeltaEntry> _offered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _takenFromDevice = new(StringComparer.Ordinal);
    private readonly HashSet<(string Name, string File)> _failed = [];

    /// <summary>How many offers fit this update's server list.</summary>
    public int Count => _byName.Values.Sum(l => l.Count);

    /// <summary>
    /// Fetches the side list beside the server's list (<paramref name="resourceList"/>: its bytes as received)
    /// and, when the build data holds a public key, its signature. Without a usable, signed-where-needed side
    /// list every file comes whole; nothing is retried, since the update goes on without it.
    /// <paramref name="downCount"/> chooses the server as for the list's own request.
    /// </summary>
    public IEnumerator Load(byte[] resourceList, int downCount)
    {
        // What the device holds now: files about to be replaced leave the device list before they are.
        foreach (var (name, entry) in run.LocalList) _installed[name] = entry.ResMD5.ToLowerInvariant();
        string folder = DeltaList.FolderOf(run.ServerResourceDir);
        string url = Util.GetUpdatePath(DeltaList.FileName, run.Random, downCount, folder);
        byte[]? side = null;
        using (var request = transport.Send(new WebRequest(url) { TimeoutSeconds = run.ReqTimeOut }))
        {
            yield return request;
            if (request.Status == WebRequestStatus.Success) side = request.Bytes.ToArray();
            else status.Log.Info("[GameManager] no delta.txt (" + request.Error + "): whole files only");
        }
        if (side is null) yield break;

        using var key = UpdateSignature.PublicKeyOf(BuildData.Get());
        if (key is not null)
        {
            using var sig = transport.Send(new WebRequest(Util.GetUpdatePath(DeltaList.SignatureFileName, run.Random, downCount, folder)) { TimeoutSeconds = run.ReqTimeOut });
            yield return sig;
            string? problem = sig.Status != WebRequestStatus.Success ? "no signature (" + sig.Error + ")" : DeltaSignature.Verify(key, resourceList, side, sig.Text);
            if (problem is not null)
            {
                status.Log.Error("[GameManager] delta.txt is not accepted: " + problem + "; whole files only");
                yield break;
            }
        }

        var read = DeltaList.Read(Encoding.UTF8.GetString(side));
        if (!read.IsUsable)
        {
            status.Log.Error("[GameManager] delta.txt is unusable: " + read.Problem + "; whole files only");
            yield break;
        }
        foreach (var offer in read.Entries!)
        {
            // Only offers for exactly what the (checked) list names: same MD5, same size where it gives one.
            if (!run.ServerList.TryGetValue(offer.Name, out var listed) || listed.ResMD5 != offer.ResultMd5
                || (listed.ResSize != 0 && listed.ResSize != offer.ResultSize)) continue;
            if (!_byName.TryGetValue(offer.Name, out var list)) _byName[offer.Name] = list = [];
            list.Add(offer);
        }
        status.Log.Info("[GameManager] delta.txt: " + Count.ToString(CultureInfo.InvariantCulture) + " offers for this update");
    }

    /// <summary>The bytes the file's download sends: its chosen offer's, or the listed size of the plain file.</summary>
    public long SizeToSend(ResInfo entry) => Choose(entry.ResName)?.Size ?? entry.ResSize;

    /// <summary>
    /// Where <paramref name="name"/> comes from instead of its plain address, and how its body is decoded, or
    /// null for the plain file. Called on the main thread as each transfer is queued; asked again for a name,
    /// it means the last transfer of it failed, so the offer it gave then is passed over from now on.
    /// </summary>
    public OfferedTransfer? Prepare(string name)
    {
        if (_offered.Remove(name, out var failed))
        {
            _failed.Add((name, failed.FileName));
            status.Log.Warning("[GameManager] " + (failed.IsPatch ? "the patch" : "the compressed copy") + " of " + name + " failed; "
                + (Choose(name) is { } next ? "the " + (next.IsPatch ? "patch" : "compressed copy") : "the whole file") + " follows");
        }
        // A run killed after putting the file in place, before recording it: its bytes are already the new
        // ones, so they are copied from the device itself (checked like any download) instead of sent again.
        if (TransferRoutine.ExpectedMd5(run, name) is { } wanted && string.Equals(InstalledMd5(name), wanted, StringComparison.OrdinalIgnoreCase)
            && _takenFromDevice.Add(name))
        {
            status.Log.Info("[GameManager] " + name + " is in place already; taken from the device");
            return new OfferedTransfer(Util.PersistPath2Url(Util.PersistDataPath + name), null);
        }
        var offer = Choose(name);
        if (offer is null) return null;
        _offered[name] = offer;
        string installed = Util.PersistDataPath + name;
        return new OfferedTransfer(Util.GetUpdatePath(offer.FileName, run.Random, run.DownCount, DeltaList.FolderOf(run.ServerResourceDir)),
            () => new PatchDecoder(offer, installed));
    }

    // The patch from the installed content when there is one, else the compressed file; offers that failed are passed over.
    private DeltaEntry? Choose(string name)
    {
        if (!_byName.TryGetValue(name, out var offers) || TransferRoutine.ExpectedMd5(run, name) is null) return null;
        var open = offers.Where(o => !_failed.Contains((name, o.FileName))).ToList();
        if (open.Count == 0) return null;
        var whole = open.FirstOrDefault(o => !o.IsPatch);
        var patches = open.Where(o => o.IsPatch).ToList();
        if (patches.Count > 0 && InstalledMd5(name) is { } installed && patches.FirstOrDefault(p => p.BaseMd5 == installed) is { } patch
            && (whole is null || patch.Size < whole.Size))
            return patch;
        return whole;
    }

    // The installed file's MD5 as the device list gave it before this run; for a file the list no longer
    // names (a run killed while replacing it), the file's own MD5, when it is small enough for a patch.
    private string? InstalledMd5(string name)
    {
        string path = Util.PersistDataPath + name;
        if (_installed.TryGetValue(name, out var md5)) return md5.Length > 0 && File.Exists(path) ? md5 : null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > PatchApplier.MaxPatchBytes)
            {
                _installed[name] = "";
                return null;
            }
            using var stream = info.OpenRead();
            return _installed[name] = Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _installed[name] = "";
            return null;
        }
    }
}

/// <summary>A file's transfer from somewhere other than its plain address: the address and the decoder of its body (none for the device's own copy).</summary>
public sealed record OfferedTransfer(string Url, Func<IBodyDecoder>? Decoder);
