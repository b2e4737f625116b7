using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Platform;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Script;

public partial class Util
{
    /// <summary>
    /// The MD5 digest of a file's bytes as 32 lower-case hex digits. A file that cannot be opened or read
    /// is an error whose text is "md5file() fail, error:" followed by the reason.
    /// </summary>
    public static string MD5File(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The file's length in bytes; an error when it does not exist.</summary>
    public static long FileSize(string file) => new FileInfo(file).Length;

    /// <summary>The file's whole text, read as UTF-8.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>
    /// The URL prefix of the resource folder: on a phone "file:///" + <see cref="PersistDataPath"/>,
    /// elsewhere "file://" + the package's built-in data folder + "/".
    /// </summary>
    public static string GetRelativePath() =>
        ShellEnvironment.Facts.Platform.IsMobile() ? "file:///" + PersistDataPath : "file://" + ShellEnvironment.DataPath + "/";
}
