/*
 * Gives each fuzzed text to three reply parsers in turn and accepts it if at least one of them
 * does. The seeds hold a valid shape for the different parsers, so one corpus serves them all.
 */
using System.Text.Json;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Sdk.Adapters;
using static Emberkit.Fuzz.SeedFiles;

namespace Emberkit.Fuzz.Targets;

/// <summary>
/// Replies of the device side: the channel bridges' reply record, the Obel SDK's reply and the login
/// reply's data object.
/// </summary>
public sealed class DeviceReplyTarget : FuzzTarget
{
    public override string Name => "device-reply";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Utf8("""{"callbackType":"Pay","code":1,"data":"order-1"}"""),
        Utf8("""{"callbackType":"Login","code":"1","data":"{\"token\":\"t\",\"uid\":42,\"name\":null}"}"""),
        Utf8("""{"retCode":0,"msg":"ok","openId":"abc","age":18}"""),
        Utf8("""{"token":"t","uid":42,"vip":true,"list":[1,2]}"""),
    ];

    public override IReadOnlyList<byte[]> Tokens => [.. JsonTokens.All, .. Utf8("\"callbackType\"", "\"retCode\"", "\"data\"", "\"msg\"")];

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        string text = Text(input);
        bool accepted = ReplyMessage.Parse(text, out _) is not null;
        // Fields are read only after a successful parse, so that the text and integer conversions
        // also meet fuzzed values.
        if (ObelReply.Parse(text, out _) is { } obel)
        {
            accepted = true;
            _ = obel.Text("openId");
            _ = obel.Int("age");
        }
        // This parser refuses by throwing, unlike the two above, and its refusal must not undo an
        // earlier acceptance.
        try
        {
            ReplyMessage.LoginMembers(text);
            accepted = true;
        }
        catch (JsonException) { }
        return accepted;
    });
}
