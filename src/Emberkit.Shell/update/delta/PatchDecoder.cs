using System.Security.Cryptography;
using Emberkit.Engine.Web;

namespace Emberkit.Shell.Update.Delta;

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

    /// <summary>
    /// Prepares the applier and returns the result's listed size. For a patch it reads the installed file
    /// and checks its MD5 against the patch's base.
    /// </summary>
    /// <exception cref="InvalidDataException">The announced body is longer than listed, or the installed file is too large or not the patch's base.</exception>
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

    /// <summary>Decodes the next body bytes and passes the file bytes they give to <paramref name="output"/>.</summary>
    /// <exception cref="InvalidDataException">The body passes its listed size, or the result its listed size, or the frame is damaged.</exception>
    public void Decode(ReadOnlySpan<byte> body, DecodedBytes output)
    {
        _received += body.Length;
        if (_received > entry.Size) throw new InvalidDataException($"the {What} is longer than its listed {entry.Size} bytes");
        _applier!.Write(body, bytes => output(bytes));
    }

    /// <summary>Passes the last file bytes to <paramref name="output"/> once the body has ended.</summary>
    /// <exception cref="InvalidDataException">The frame is incomplete, bytes follow it, or the result falls short of its listed size.</exception>
    public void Finish(DecodedBytes output) => _applier!.Finish(bytes => output(bytes));

    private string What => entry.IsPatch ? "patch" : "compressed file";

    /// <summary>Frees the applier's native memory.</summary>
    public void Dispose()
    {
        _applier?.Dispose();
        _applier = null;
    }
}
