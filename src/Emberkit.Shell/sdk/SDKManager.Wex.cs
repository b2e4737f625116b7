using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Sdk.Adapters;

namespace Emberkit.Shell.Sdk;

// Role and purchase reports to the Wex SDK (sent whatever adapter is active).
public partial class SDKManager
{
    /// <summary>
    /// Reports a newly created role to the Wex SDK. The table gives account, roleId, roleName, roleLv,
    /// serverId, serverName and gold; roleId, roleLv, serverId and gold are read as integers (0 when absent,
    /// a text of a number accepted), and any other value raises an error to the script.
    /// </summary>
    public void UploadCreateRole(ScriptTable info)
    {
        Host.Log.Info("[SDK]上报创建角色");
        using (info) WexGameSdk.uploadCreateRole(RoleRecord(info));
    }

    /// <summary>
    /// Reports the role that logged in to the Wex SDK (the same table as <see cref="UploadCreateRole"/>).
    /// </summary>
    public void UploadRoleInfo(ScriptTable info)
    {
        Host.Log.Info("[SDK]上报角色信息");
        using (info) WexGameSdk.uploadRoleInfo(RoleRecord(info));
    }

    /// <summary>
    /// Reports a role's level-up to the Wex SDK (the same table as <see cref="UploadCreateRole"/>).
    /// </summary>
    public void UpdateRoleInfo(ScriptTable info)
    {
        Host.Log.Info("[SDK]上报角色升级信息");
        using (info) WexGameSdk.updateRoleInfo(RoleRecord(info));
    }

    /// <summary>
    /// Reports premium currency gained or spent to the Wex SDK: <paramref name="role"/> as for
    /// <see cref="UploadCreateRole"/>; <paramref name="info"/> gives ischarge, isadd, value, currentvalue and
    /// module.
    /// </summary>
    public void UploadBuy(ScriptTable role, ScriptTable info)
    {
        Host.Log.Info("[SDK]上报获得或消耗元宝事件");
        using (role)
        using (info)
            WexGameSdk.onBuyItem(RoleRecord(role), CurrencyRecord(info));
    }

    /// <summary>
    /// Asks the Wex SDK for the player's account facts; the reply may open the real-name verification window.
    /// </summary>
    public void GetUserInfo()
    {
        Host.Log.Info("[SDK]获取用户信息接口(getUserInfo)");
        WexGameSdk.getUserInfo();
    }

    /// <summary>The Wex role record of a script's role table.</summary>
    /// <exception cref="ArgumentException">A numeric field holds something that is not a number.</exception>
    [ScriptHidden]
    public static SdkRecord RoleRecord(ScriptTable info) => new SdkRecord()
        .Add(WexParamKey.RoleData.UID, SdkRecord.FieldValue(info, "account"))
        .Add(WexParamKey.RoleData.RID, SdkRecord.FieldInt64(info, "roleId"))
        .Add(WexParamKey.RoleData.RN, SdkRecord.FieldValue(info, "roleName"))
        .Add(WexParamKey.RoleData.RL, SdkRecord.FieldInt32(info, "roleLv"))
        .Add(WexParamKey.RoleData.VL, 1)
        .Add(WexParamKey.RoleData.SID, SdkRecord.FieldInt32(info, "serverId"))
        .Add(WexParamKey.RoleData.SN, SdkRecord.FieldValue(info, "serverName"))
        .Add(WexParamKey.RoleData.RCOIN, SdkRecord.FieldInt32(info, "gold"))
        .Add(WexParamKey.RoleData.PARTY, "unknown")
        .Add(WexParamKey.RoleData.RCTIME, -1);

    /// <summary>The Wex currency record of a purchase table.</summary>
    [ScriptHidden]
    public static SdkRecord CurrencyRecord(ScriptTable info)
    {
        // Read once because it fills three keys: a module of "shop" gives ANAME, INAME and IDECS
        // "shop". With value 50 and currentvalue 200, COIN is 50 and RCOIN 200, while ICOUNT stays
        // 1.
        object? module = SdkRecord.FieldValue(info, "module");
        return new SdkRecord()
            .Add(WexParamKey.Consume.IS_PAY, SdkRecord.FieldValue(info, "ischarge"))
            .Add(WexParamKey.Consume.IS_GAIN, SdkRecord.FieldValue(info, "isadd"))
            .Add(WexParamKey.Consume.BIND, false)
            .Add(WexParamKey.Consume.COIN, SdkRecord.FieldInt32(info, "value"))
            .Add(WexParamKey.Consume.RCOIN, SdkRecord.FieldInt32(info, "currentvalue"))
            .Add(WexParamKey.Consume.ANAME, module)
            .Add(WexParamKey.Consume.ICOUNT, 1)
            .Add(WexParamKey.Consume.INAME, module)
            .Add(WexParamKey.Consume.IDECS, module);
    }
}
