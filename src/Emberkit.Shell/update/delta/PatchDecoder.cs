using System.Security.Cryptography;
using Emberkit.Engine.Web;

namespace Emberkit.Shell.Update;

/// <summary>
/// Turns a downloaded patch or compressed file (<see cref="DeltaEntry"/>) into the file's new bytes while it
/// arrives, for <see cref="WebRequest.BodyDecoder"/>. A patch is applied to the installed file only when that
/// file's bytes have the patch's base MD5; the body may not be longer than the side list says, nor the
/// result longer than its listed size. The request's working file and MD5 check do the rest: the result
/// replaces the installed file only once complete and checked.
/// </summary>
public sealed class PatchDecoder(DeltaEntry entry, string installedFile) : IBodyDecoder
{
    private PatchApplier? _applier;
    private long _received;

    public long Start(long announcedLength)
    {
        if (announcedLength > entry.Size)
            throw new InvalidDataException($"the server announces {announcedLength} bytes for a {entry.Size}-byte {What}");
        if (!entry.IsPatch)
        {
            _applier = PatchApplier.Create(entry.ResultSize);
            return entry.ResultSize;
        }
        using var file = new FileStream(installedFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length + entry.ResultSize > PatchApplier.MaxPatchBytes)
            throw new InvalidDataException($"the installed file has {length} bytes, too many for a patch");
        _applier = PatchApplier.Create(entry.ResultSize, (int)length, buffer =>
        {
            file.ReadExactly(buffer);
            string md5 = Convert.ToHexStringLower(MD5.HashData(buffer));
            if (md5 != entry.BaseMd5) throw new InvalidDataException($"the installed file's MD5 is {md5}, not the patch's base {entry.BaseMd5}");
        });
        return entry.ResultSize;
    }

    public void Decode(ReadOnlySpan<byte> body, DecodedBytes output)
    {
        _received += body.Length;
        if (_received > entry.Size) throw new InvalidDataException($"the {What} is longer than its listed {entry.Size} bytes");
        _applier!.Write(body, bytes => output(bytes));
    }

    public void Finish(DecodedBytes output) => _applier!.Finish(bytes => output(bytes));

    private string What => entry.IsPatch ? "patch" : "compressed file";

    public void Dispose()
    {
        _applier?.Dispose();
        _applier = null;
    }
}
