using System.Security.Cryptography;
using System.Text;

namespace Emberkit.Engine.Platform;

/// <summary>
/// A device identifier that stays the same on one machine: 32 lower-case hex characters.
/// <list type="number">
/// <item>From the machine's own id (/etc/machine-id, D-Bus's copy, Windows' MachineGuid), hashed
/// (HMAC-SHA256 keyed with it, first 16 bytes) so the raw machine id is never handed out.</item>
/// <item>Otherwise a random id kept in "device-id" in the persistent folder, created once (written to a
/// temporary file and moved into place without overwriting, so two processes starting together agree).</item>
/// <item>When that file can be neither read nor written, a random id for this run only.</item>
/// </list>
/// </summary>
internal static class DeviceIdentifier
{
    public const string FileName = "device-id";
    private static readonly byte[] Purpose = Encoding.UTF8.GetBytes("Emberkit device identifier");

    public static string Get(SystemProbe probe, string persistentFolder)
    {
        if (probe.MachineId() is { } machineId)
            return Hex(HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId), Purpose).AsSpan(0, 16));
        return FromFile(Path.Combine(persistentFolder, FileName));
    }

    private static string FromFile(string path)
    {
        if (ReadValid(path) is { } existing) return existing;
        bool damaged = File.Exists(path); // there but not an id: replace it, else no run would ever be stable
        string fresh = Hex(RandomNumberGenerator.GetBytes(16));
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, fresh);
            File.Move(temp, path, overwrite: damaged);
            return fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // another process won the race (its id is in the file now), or the folder is not writable
            return ReadValid(path) ?? fresh;
        }
    }

    private static string? ReadValid(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            return text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
