using System.Text.Json;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update;

namespace Emberkit.Tool.Serve;

/// <summary>
/// The gate's answers, made from the tree: the hot-update folder command returns the tree's directory text
/// as "param" with code 0; an unknown command, or a tree without a directory text, gets code 9999 ("the
/// gate has no answer"), which clients take as a failed attempt.
/// </summary>
public static class GateReply
{
    /// <summary>The command that asks for the directory text of the Android resources.</summary>
    public const string DirectoryCommand = "ReqAndroidHotfixSuffix";

    /// <summary>The code of a reply without an answer, which clients count as a failed attempt.</summary>
    public const int NoAnswer = 9999;

    /// <summary>The JSON reply to <paramref name="command"/> for the tree at <paramref name="root"/>.</summary>
    public static string For(string root, string command)
    {
        string file = Path.Combine(root, Util.PlatformFolder.TrimEnd('/'), DirectoryText.FileName);
        if (command != DirectoryCommand || !File.Exists(file)) return Write(NoAnswer, "");
        return Write(0, File.ReadAllText(file).Trim());
    }

    private static string Write(int code, string param)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("code", code);
            json.WriteString("param", param);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
