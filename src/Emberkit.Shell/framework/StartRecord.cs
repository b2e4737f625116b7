using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The start record "openGame" that the record server receives: <c>{"msgs":[...],"token":"..."}</c>, where
/// msgs is written compactly in a fixed member order with exactly one space (before "deviceId"), and the
/// token is the lower-case MD5 of the msgs text followed by the build's record signing constant. The server
/// recomputes the token from the bytes it gets, so the text is written by hand, byte for byte.
/// </summary>
public static class StartRecord
{
    /// <summary>The record's table name, "openGame".</summary>
    public const string TableName = "openGame";

    /// <summary>The msgs array: one object with tablename, deviceId, action and remark.</summary>
    public static string Msgs(string deviceId, int action, string remark) =>
        "[{\"tablename\":\"" + TableName + "\", \"deviceId\":\"" + Escape(deviceId) + "\",\"action\":"
        + action.ToString(CultureInfo.InvariantCulture) + ",\"remark\":\"" + Escape(remark) + "\"}]";

    /// <summary>The lower-case MD5 of the UTF-8 bytes of <paramref name="msgs"/> followed by <paramref name="signingConstant"/>.</summary>
    public static string Token(string msgs, string signingConstant) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msgs + signingConstant)));

    /// <summary>The posted body: the msgs array itself and the token, in this order.</summary>
    public static string Body(string deviceId, int action, string remark, string signingConstant)
    {
        string msgs = Msgs(deviceId, action, remark);
        return "{\"msgs\":" + msgs + ",\"token\":\"" + Token(msgs, signingConstant) + "\"}";
    }

    /// <summary>A JSON string's content: quote, backslash and control characters escaped, everything else as it is.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
