/*
 * Feeds mutated bytes to the parsers of four texts used in updating: a resource list, a version
 * stamp, a directory text and a gate reply. Each target supplies seeds and tokens, and its
 * FuncWorker delegate decodes the input with Text, calls the parser and returns whether a usable
 * result came out. No delegate catches anything, so whatever a parser throws leaves the delegate.
 * JsonTokens is shared with the template target.
 */
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;
using static Emberkit.Fuzz.SeedFiles;

namespace Emberkit.Fuzz.Targets;

/// <summary>The resource list "files.txt", read as a server list, a device list and the package's built-in list.</summary>
public sealed class ResourceListTarget : FuzzTarget
{
    public override string Name => "resource-list";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Read("files.txt"),
        Utf8("a.txt|0cc175b9c0f1b6a831c399e269772661|1\r\nlua/b.pakra|92eb5ffee6ae2fec3ad71c777531578f|2048\r\n"),
        Utf8("x|y\n\n  \nsub/dir/z.bin|h|0\n"),
    ];

    /// <summary>
    /// Path pieces and mixed line endings sit beside 9223372036854775808, which is one more than a
    /// long can hold.
    /// </summary>
    public override IReadOnlyList<byte[]> Tokens => Utf8("|", "\n", "\r\n", "\r", "..", "/", "\\", "../", "C:", " ", "\t", "-1", "9223372036854775808", "\0", "%2e%2e");

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        string text = Text(input);
        bool usable = ResourceList.Read(text, isDeviceList: false).IsUsable;
        // The |= operator evaluates its right side even when usable is already true, so all three
        // readings run on every input; || would skip the later ones.
        usable |= ResourceList.Read(text, isDeviceList: true).IsUsable;
        usable |= ResourceList.ReadBuiltIn(text).IsUsable;
        return usable;
    });
}

/// <summary>The version stamp "versiontime.txt".</summary>
public sealed class VersionStampTarget : FuzzTarget
{
    public override string Name => "version-stamp";

    public override IReadOnlyList<byte[]> Seeds() => [Read("versiontime.txt"), Utf8("20261224"), Utf8(" -7\n"), Utf8("")];

    public override IReadOnlyList<byte[]> Tokens => Utf8("-", "+", " ", "\n", "2147483647", "2147483648", "0x10", "1e3", "\u0663");

    public override FuzzWorker CreateWorker() => new FuncWorker(input => VersionStamp.Parse(Text(input)) is not null);
}

/// <summary>The directory text "serverresourcedir.txt" (also the gate reply's "param").</summary>
public sealed class DirectoryTextTarget : FuzzTarget
{
    public override string Name => "directory-text";

    public override IReadOnlyList<byte[]> Seeds() => [Utf8("v1.0.0:r3#v1.0.1:r4#"), Utf8("v2:r1:extra#v3:r2"), Utf8("##v1:#:r9")];

    public override IReadOnlyList<byte[]> Tokens => Utf8("#", ":", "v", "v1.0.0", "..", "/", " ");

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        string text = Text(input);
        // The single | runs both lookups even when the first finds a folder.
        return DirectoryText.FindFolder(text, "v1.0.0") is not null | DirectoryText.FindFolder(text, DirectoryText.KeyFor(null)) is not null;
    });
}

/// <summary>The gate server's JSON reply: "code" and "param".</summary>
public sealed class GateReplyTarget : FuzzTarget
{
    public override string Name => "gate-reply";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Utf8("""{"code":1,"param":"v1.0.0:r3#v1.0.1:r4"}"""),
        Utf8("""{"code":9999}"""),
        Utf8("""{"param":"x","code":-5,"extra":[1,2,{"a":null}]}"""),
    ];

    public override IReadOnlyList<byte[]> Tokens => JsonTokens.All;

    public override FuzzWorker CreateWorker() => new FuncWorker(input => ServerDiscoveryStep.ParseGateReply(Text(input), out _) is not null);
}

/// <summary>Pieces of JSON that mutations of JSON seeds insert.</summary>
internal static class JsonTokens
{
    public static readonly IReadOnlyList<byte[]> All = Utf8(
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "-0", "1e999", "-1e999", "1.5e-400", "2147483648",
        "9223372036854775808", "\\u0000", "\\ud800", "\\", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "{\"a\":", "\"code\"", "\"param\"", "/*", "//");
}
