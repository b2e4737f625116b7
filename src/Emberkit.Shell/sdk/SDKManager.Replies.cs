using System.Globalization;
using System.Text.Json;
using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Emberkit.Shell.Sdk.Adapters;

namespace Emberkit.Shell.Sdk;

// The channel bridges' replies, delivered as the engine message "ReceiveNotifyFromSDK" to "GameManager", and
// the reply operations that hand results to the waiting script functions. Replies are outside input: one that
// cannot be read is logged and dropped, and the waiting functions stay where they are.
public partial class SDKManager
{
    /// <summary>Reads a channel bridge's reply and hands it to the waiting function of its kind.</summary>
    public void ReceiveNotifyFromSDK(string jsonstr)
    {
        Host.Log.Info("ReceiveNotifyFromSDK:" + DeviceLogText.Of(jsonstr));
        if (ReplyMessage.Parse(jsonstr, out string problem) is not { } reply)
        {
            Host.Log.Error("[SDK]reply dropped: " + problem);
            return;
        }
        Host.Log.Info("backType:" + DeviceLogText.Bound(reply.CallbackType));
        Host.Log.Info("code:" + reply.Code.ToString(CultureInfo.InvariantCulture));
        Host.Log.Info("data:" + (reply.CallbackType == "Login" ? DeviceLogText.Of(reply.Data) : DeviceLogText.Bound(reply.Data ?? "")));
        string data = reply.Data ?? "";

        switch (reply.CallbackType)
        {
            case "Pay": ProcessPayCallBack(reply.Code, data); break;
            case "Currency": ProcessCurrencyCallBack(reply.Code, data); break;
            case "AndroidSDKInt": TakeApiLevel(reply); break;
            case "foShare": ProcessShareCallback(reply.Code); break;
            case "Login": LoginReply(reply); break;
            case "Logout": CallLuaLogOut(); break;
            case "IOSSDKInt": break;
            case "Bind": ProcessBindCallBack(reply.Code, data); break;
            case "RemoveAccount": _onRemoveAccount.Answer(reply.Code); break;
            default: Host.Log.Warning("[SDK]reply of unknown kind dropped: " + DeviceLogText.Bound(reply.CallbackType)); break;
        }
    }

    // Reply handlers take the parsed reply, not a text, so no engine message can reach them by name. The
    // reply's data is read by the reply itself (see ReplyMessage); the manager only hands out the results.
    private void TakeApiLevel(ReplyMessage reply)
    {
        if (!reply.TryApiLevel(out int level))
        {
            Host.Log.Error("[SDK]AndroidSDKInt reply dropped: the data is not a decimal integer: " + DeviceLogText.Bound(reply.Data ?? ""));
            return;
        }
        isSafeAreaSupport = level >= 28;
    }

    /// <summary>
    /// A login reply: the data object's members become a table of texts, given to the waiting login request
    /// or, when none waits, to the standing listener. The waiting request is answered either way.
    /// </summary>
    private void LoginReply(ReplyMessage reply)
    {
        List<KeyValuePair<string, string>> members;
        try { members = reply.LoginMembers(); }
        catch (JsonException)
        {
            Host.Log.Error("[SDK]Login reply dropped: the data is not the JSON text of an object");
            return;
        }
        var vm = ScriptVm();
        if (vm is null) { _onLogin.Clear(); return; }
        using var table = vm.NewTable();
        foreach (var (name, value) in members) table.Set(name, value);
        if (!_onLogin.Answer(table)) _loginListen.Notify(table);
    }

    /// <summary>
    /// Answers the waiting login request with a table: "code", and "token" (for code "1") or "msg" holding
    /// <paramref name="param"/>.
    /// </summary>
    public void ProcessLoginCallBack(string code, string param)
    {
        if (!_onLogin.IsWaiting || ScriptVm() is not { } vm) return;
        using var table = vm.NewTable();
        table.Set("code", code);
        table.Set(code == "1" ? "token" : "msg", param);
        _onLogin.Answer(table);
    }

    /// <summary>
    /// Calls the function waiting from <see cref="Pay(ScriptTable, ScriptFunction)"/> with
    /// (<paramref name="code"/>, <paramref name="data"/>) and empties its slot; nothing when none waits. The codes
    /// are the channel's.
    /// </summary>
    public void ProcessPayCallBack(int code, string data) => _onPay.Answer(code, data);

    /// <summary>
    /// Calls the function waiting from <see cref="QueryCurrency"/> with (<paramref name="code"/>,
    /// <paramref name="data"/>) and empties its slot; nothing when none waits. Code 2 with "" means the channel has
    /// no currency query.
    /// </summary>
    public void ProcessCurrencyCallBack(int code, string data) => _onCurrency.Answer(code, data);

    /// <summary>
    /// Calls the function waiting from <see cref="Bind"/> with (<paramref name="code"/>, <paramref name="data"/>)
    /// and empties its slot; nothing when none waits.
    /// </summary>
    public void ProcessBindCallBack(int code, string data) => _onBind.Answer(code, data);

    /// <summary>
    /// Calls the function waiting from <see cref="GetSafeAreaSupport"/> with <paramref name="isSup"/> and empties
    /// its slot.
    /// </summary>
    public void ProcessSafeSupportCallBack(bool isSup) => _onSafeSupport.Answer(isSup);

    /// <summary>Hands the push token to the waiting function (when it is known) and empties the slot.</summary>
    public void ProcessFirebaseTokenCallBack()
    {
        if (_onFirebaseToken.Take() is not { } f) return;
        using (f)
            if (!string.IsNullOrEmpty(FirebaseToken)) f.Call(FirebaseToken);
    }

    /// <summary>The script VM of this run, or null before the runtime has one.</summary>
    private ScriptVM? ScriptVm() => LuaManager?.Lua is { IsDisposed: false } vm ? vm : null;
}
