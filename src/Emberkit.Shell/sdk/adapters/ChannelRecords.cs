using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>
/// The JSON records the channel adapters send with their bridge calls, built from the scripts' tables.
/// Every field is read as text; a missing field is written as null unless the record leaves it out.
/// </summary>
public static class ChannelRecords
{
    /// <summary>Role record A; with <paramref name="withDesc"/> "desc" follows "type", holding the field type again.</summary>
    public static string RoleA(ScriptTable info, bool withDesc = false)
    {
        var r = new SdkRecord().Text("type", info, "type");
        if (withDesc) r.Text("desc", info, "type");
        return r.Text("roleid", info, "roleId")
            .Text("rolename", info, "roleName")
            .Text("rolelevel", info, "roleLv")
            .Text("rolectime", info, "roleTime")
            .Text("zoneid", info, "serverId")
            .Text("zonename", info, "serverName")
            .ToJson();
    }

    /// <summary>Role record K, with the optional members logged as they are added.</summary>
    public static string RoleK(ScriptTable info)
    {
        var r = new SdkRecord();
        foreach (var f in new[] { "gameGuid", "serverName", "serverId", "playerId", "playerName", "playerLevel", "rolePower", "roleStage" })
            r.Text(f, info, f);
        foreach (var f in new[] { "type", "guideId", "guideDes", "token" })
            if (r.OptionalText(f, info, f))
                Log("SubmitRole " + f + "：" + (DeviceLogText.IsSecretName(f) ? DeviceLogText.Hidden : DeviceLogText.Of(SdkRecord.FieldText(info, f))));
        return r.ToJson();
    }

    /// <summary>Order record P.</summary>
    public static string OrderP(ScriptTable info) => new SdkRecord()
        .Text("orderID", info, "orderID")
        .Text("goodsID", info, "productid")
        .Text("goodsName", info, "subject")
        .Text("goodsAmount", info, "price")
        .Text("object", info, "ext")
        .Text("playerid", info, "roleId")
        .Text("sid", info, "serverId")
        .Text("sname", info, "serverName")
        .ToJson();

    /// <summary>The inner record of orders T, TH and K: player, product and the optional "other".</summary>
    public static string OrderInner(ScriptTable info, string playerField, string productField)
    {
        var r = new SdkRecord().Text("playerid", info, playerField).Text("productid", info, productField);
        if (r.OptionalText("other", info, "other")) Log("pay 有other其他数据：" + DeviceLogText.Of(SdkRecord.FieldText(info, "other")));
        else Log("pay 无有other其他数据");
        return r.ToJson();
    }

    /// <summary>Order record T (<paramref name="hw"/> false) or TH (true, with the optional "orderid").</summary>
    public static string OrderT(ScriptTable info, bool hw)
    {
        string inner = OrderInner(info, "roleId", "productId");
        var r = new SdkRecord()
            .Text("goodsId", info, hw ? "gProductId" : "productId")
            .Text("goodsName", info, "productName")
            .Text("money", info, "amount")
            .Add("object", inner)
            .Text("sid", info, "serverId")
            .Text("sname", info, "serverName")
            .Text("zonename", info, "serverName");
        if (hw)
        {
            if (r.OptionalText("orderid", info, "orderid")) Log("pay 有orderid数据：" + DeviceLogText.Of(SdkRecord.FieldText(info, "orderid")));
            else Log("pay 无有orderid数据");
        }
        return r.ToJson();
    }

    /// <summary>Order record K: "pType" comes from the table, not from the operation's argument.</summary>
    public static string OrderK(ScriptTable info)
    {
        string inner = OrderInner(info, "playerId", "goodsID");
        var r = new SdkRecord().Text("goodsID", info, "gProductId");
        foreach (var f in new[] { "playerLevel", "playerId", "serverName", "serverId", "playerName", "gameGuid", "orderID", "goodsAmount", "goodsName", "gameSign" })
            r.Text(f, info, f);
        return r.Add("pType", SdkRecord.FieldInt32(info, "pType")).Add("object", inner).ToJson();
    }

    /// <summary>The account-removal record: "userid" and "playerId".</summary>
    public static string AccountLogOff(ScriptTable info) =>
        new SdkRecord().Text("userid", info, "userid").Text("playerId", info, "playerId").ToJson();

    private static void Log(string line) => SDKBase.AdapterLog(line);
}
