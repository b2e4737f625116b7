using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Common;

/// <summary>
/// Scrambles and unscrambles loose script files: each UTF-16 code unit is XORed with the key unit at its
/// index modulo 6. The same transformation does both; the key comes from the build data and is shared
/// with the packing tool.
/// </summary>
public static class MD5Tools
{
    /// <summary>The 6 key units of this thread's shell run, read from the build data on first use.</summary>
    public static char[] SecretKey
    {
        get => ConfigState.Of(ShellEnvironment.Host).ScramblerKey ??= BuildData.Get().ScriptScramblerKey.ToCharArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != BuildData.ScramblerKeyLength)
                throw new ArgumentException($"the scrambler key must be {BuildData.ScramblerKeyLength} characters long", nameof(value));
            if (!System.Text.Ascii.IsValid(value))
                throw new ArgumentException("the scrambler key must be ASCII", nameof(value));
            ConfigState.Of(ShellEnvironment.Host).ScramblerKey = value;
        }
    }

    /// <summary>Scrambles text with the run's key; despite the name no hash is involved.</summary>
    public static string MD5Encrypt(string sToEncrypt) => Transform(sToEncrypt, SecretKey);

    /// <summary>Unscrambles text with the run's key (the same transformation as <see cref="MD5Encrypt"/>).</summary>
    public static string MD5Decrypt(string sToDecrypt) => Transform(sToDecrypt, SecretKey);

    /// <summary>XORs each code unit of <paramref name="text"/> with <paramref name="key"/>[i % key length]; applying it twice gives the text back.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static string Transform(string text, ReadOnlySpan<char> key)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (key.Length == 0) throw new ArgumentException("the scrambler key is empty", nameof(key));
        return string.Create(text.Length, (text, key.ToArray()), static (span, state) =>
        {
            var (source, k) = state;
            for (int i = 0; i < span.Length; i++) span[i] = (char)(source[i] ^ k[i % k.Length]);
        });
    }
}
