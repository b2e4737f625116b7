using Emberkit.Engine.Platform;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Sdk.Adapters;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Sdk;

/// <summary>What each channel adapter sends to the device side: class, method, arguments in order, records byte for byte.</summary>
public sealed class ChannelAdapterTests
{
    /// <summary>
    /// These three are the beginnings of expected calls: the singleton on which a method is
    /// invoked, to be followed by the method name and its arguments.
    /// </summary>
    private const string B = "com.emberdemo.sdk.GameSdkBridge.getInstance()";
    private const string T = "com.emberdemo.sdk.AnalyticsBridge.getInstance()";
    private const string W = "com.emberdemo.sdk.wex.WexGameSdk.getInstance()";

    // Tables the scripts hand over: numbers stay Lua numbers, roleTime is missing on purpose.
    private const string Tables = """
        role = { type = '1', roleId = 1001, roleName = '阿明', roleLv = 12, serverId = 3, serverName = 'S3' }
        orderP = { orderID = 'o1', productid = 'p1', subject = 'Gems', price = 6, ext = 'x', roleId = 1001, serverId = 3, serverName = 'S3' }
        orderT = { productId = 'p1', gProductId = 'gp1', productName = 'Gems', amount = 6, roleId = 1001, serverId = 3, serverName = 'S3', other = 'o', orderid = 'ord9' }
        orderK = { gProductId = 'gp1', playerLevel = 12, playerId = 77, serverName = 'S3', serverId = 3, playerName = '阿明', gameGuid = 'g-1',
                   orderID = 'o1', goodsAmount = 6, goodsName = 'Gems', gameSign = 'sig', pType = 2, goodsID = 'p1' }
        roleK = { gameGuid = 'g-1', serverName = 'S3', serverId = 3, playerId = 77, playerName = '阿明', playerLevel = 12, rolePower = 900,
                  roleStage = 4, type = 'login', token = 'tk' }
        """;

    /// <summary>
    /// The expected record for the role table: numbers are turned into strings, and the missing
    /// roleTime stays as an explicit null instead of being dropped. The Lua field names change on
    /// the way, for example serverId to zoneid.
    /// </summary>
    private const string RoleA = """{"type":"1","roleid":"1001","rolename":"阿明","rolelevel":"12","rolectime":null,"zoneid":"3","zonename":"S3"}""";
    private const string RoleAWithDesc = """{"type":"1","desc":"1","roleid":"1001","rolename":"阿明","rolelevel":"12","rolectime":null,"zoneid":"3","zonename":"S3"}""";
    /// <summary>
    /// A JSON object carried as a string inside another JSON object. In a raw literal the
    /// backslashes are real characters, which is the escaping the outer record needs.
    /// </summary>
    private const string InnerT = """{\"playerid\":\"1001\",\"productid\":\"p1\",\"other\":\"o\"}""";

    /// <summary>
    /// Each row holds the adapter, Lua statements on a, and the expected calls, one per line; an
    /// empty string means nothing may be sent. Some calls leave no line on purpose, such as SDKPay
    /// given text instead of a table. For payments TavorSDK takes goodsId from productId and
    /// TavorHWSDK from gProductId. Absent order fields are left out, unlike the null in the role
    /// record. KestryHWSDK keeps pType as the number 2 while the other order values become strings.
    /// TavorHWSDK binds 1, 2 and 3 as 101, 102 and 100, sends 4 to bindPhone, and treats 9 like 3.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // Pellion
        { "PellionSDK", "a:SDKLogin(2)", B + ".login(2)" },
        { "PellionSDK", "a:SubmitRole(role)", B + ".submitRoleInfo(\"" + RoleA + "\")" },
        { "PellionSDK", "a:SDKLogout() a:SDKExitGame() a:ShowExitDialog() a:Auth()", $"{B}.changeAccount()\n{B}.showExitDialog()\n{B}.showExitDialog()\n{B}.auth()" },
        { "PellionSDK", "a:SDKPay(orderP, 5) a:SDKPay('text', 1)",
            B + """.pay("{"orderID":"o1","goodsID":"p1","goodsName":"Gems","goodsAmount":"6","object":"x","playerid":"1001","sid":"3","sname":"S3"}")""" },
        { "PellionSDK", "a:SDKAdjustEvent('ev') a:CallTDSdkApi('flush', 'x', 3)", $"{T}.trackEvent(\"ev\")\n{T}.flush(\"x\", 3)" },
        { "PellionSDK", "a:RemoveAccount({ userid = 'u1', playerId = 7 }) a:CustomerService({})",
            B + """.accountLogOff("{"userid":"u1","playerId":"7"}")""" + "\n" + B + ".onlineService()" },
        { "PellionSDK", "a:GetAppID() a:GetGamePublishChannel() a:SDKCurrency('g', 1) a:SDKBind(1)", "activity.getAppID()\nactivity.getGamePublishChannel()" },
        // Tavor
        { "TavorSDK", "a:SDKLogin(1) a:SubmitRole(role) a:CustomerService({})", $"{B}.login(1)\n{B}.submitRoleInfo(\"{RoleA}\")\n{B}.onlineService()" },
        { "TavorSDK", "a:Pay(orderT)",
            B + ".pay(\"{\"goodsId\":\"p1\",\"goodsName\":\"Gems\",\"money\":\"6\",\"object\":\"" + InnerT + "\",\"sid\":\"3\",\"sname\":\"S3\",\"zonename\":\"S3\"}\")" },
        { "TavorSDK", "a:SDKAdjustEvent('ev') a:SDKSetLangue('en') a:SDKCurrency('g', 1) a:SDKExitGame()", "" },
        // TavorHW
        { "TavorHWSDK", "a:SubmitRole(role)", B + ".submitRoleInfo(\"" + RoleAWithDesc + "\")" },
        { "TavorHWSDK", "a:Pay(orderT)",
            B + ".pay(\"{\"goodsId\":\"gp1\",\"goodsName\":\"Gems\",\"money\":\"6\",\"object\":\"" + InnerT + "\",\"sid\":\"3\",\"sname\":\"S3\",\"zonename\":\"S3\",\"orderid\":\"ord9\"}\")" },
        { "TavorHWSDK", "orderT.orderid = nil orderT.other = nil a:SDKPay(orderT, 0)",
            B + """.pay("{"goodsId":"gp1","goodsName":"Gems","money":"6","object":"{\"playerid\":\"1001\",\"productid\":\"p1\"}","sid":"3","sname":"S3","zonename":"S3"}")""" },
        { "TavorHWSDK", "a:SDKBind(1) a:SDKBind(2) a:SDKBind(3) a:SDKBind(4) a:SDKBind(9)",
            $"{B}.bindThirdAccount(101)\n{B}.bindThirdAccount(102)\n{B}.bindThirdAccount(100)\n{B}.bindPhone()\n{B}.bindThirdAccount(100)" },
        { "TavorHWSDK", "a:SDKCurrency('g1', 2) a:SDKCustomAdjustEvent('t', 'k', 'v') a:SDKSetLangue('en') a:CustomerService({}) a:JoinGroup({})",
            $"{B}.getProductInfo(\"g1\", 2)\n{B}.customAdjustEvent(\"t\", \"k\", \"v\")\n{B}.setLangue(\"en\")" },
        // Kestry
        { "KestryHWSDK", "a:SubmitRole(roleK)",
            B + """.submitRoleInfo("{"gameGuid":"g-1","serverName":"S3","serverId":"3","playerId":"77","playerName":"阿明","playerLevel":"12","rolePower":"900","roleStage":"4","type":"login","token":"tk"}")""" },
        { "KestryHWSDK", "a:SDKPay(orderK, 0)",
            B + """.pay("{"goodsID":"gp1","playerLevel":"12","playerId":"77","serverName":"S3","serverId":"3","playerName":"阿明","gameGuid":"g-1","orderID":"o1","goodsAmount":"6","goodsName":"Gems","gameSign":"sig","pType":2,"object":"{\"playerid\":\"77\",\"productid\":\"p1\"}"}")""" },
        { "KestryHWSDK", "a:SDKAdjustEvent('ev') a:SDKAdjustStart('tok', 'sandbox', 'DEBUG') a:SDKCurrency('g', 3)",
            $"{B}.adjustEvent(\"ev\")\n{B}.adjustStart(\"tok\", \"sandbox\", \"DEBUG\")\n{B}.getProductInfo(\"g\", 3)" },
        // Obel
        { "ObelSDK", "a:SDKLogin(3) a:LoginRsp('r') a:SDKLogout() a:SDKExit()", $"{W}.login()\n{W}.loginRsp(\"r\")\n{W}.logout()\n{W}.exit()" },
        { "ObelSDK", "a:SDKPay(orderP, 0) a:SDKPay('text', 0) a:SubmitRole(role) a:SDKAdjustEvent('e')", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Adapters_send_their_calls_and_records(string adapter, string lua, string expected)
    {
        // Every row gets its own rig, so the row that sets fields of orderT to nil cannot affect
        // another.
        using var rig = new SdkRig();
        // Drops what the rig's own start recorded, leaving just the calls of the row.
        rig.Device.Clear();
        rig.Lua(Tables + $"\nlocal a = {adapter}.New()\n" + lua);
        Assert.Equal(expected, string.Join("\n", rig.Device.Calls));
    }

    /// <summary>
    /// The tail of a trackEvent or adjustEvent call, with its closing parenthesis, so it goes
    /// directly after an opening one. The properties are JSON inside a JSON string, so their quotes
    /// are escaped one level deeper.
    /// </summary>
    private const string Step2 = "\"{\"eventType\":\"TrackEventName\",\"eventName\":\"start_game\",\"eventPropStr\":\"{\\\"step\\\":2}\"}\")";

    /// <summary>
    /// The expected text includes the order: ObelSDK sends init before the getSDKInt query, while
    /// KestryHWSDK and PellionSDK send the start_game event after it. Both TAVORHW types get the
    /// plain SDKBase here. Attribute arguments must be constants, so the version is written as
    /// {version} and filled in at run time.
    /// </summary>
    [Theory]
    [InlineData(SDKType.Obel, typeof(ObelSDK), W + ".init(6, false, \"{version}\", \"GameManager\")\nactivity.getSDKInt()")]
    [InlineData(SDKType.HWai, typeof(KestryHWSDK), B + ".adjustStart(\"k7q2m9x4p1za\", \"production\", \"INFO\")\nactivity.getSDKInt()\n" + B + ".adjustEvent(" + Step2)]
    [InlineData(SDKType.Pellion, typeof(PellionSDK), "activity.getSDKInt()\n" + T + ".trackEvent(" + Step2)]
    [InlineData(SDKType.NONE, typeof(SDKBase), "activity.getSDKInt()")]
    [InlineData(SDKType.TAVORHW, typeof(SDKBase), "activity.getSDKInt()")]
    [InlineData(SDKType.TAVORHWMYCARD, typeof(SDKBase), "activity.getSDKInt()")]
    public void The_build_s_SDK_type_chooses_and_starts_the_adapter(SDKType type, Type adapter, string start)
    {
        using var rig = new SdkRig(type);
        Assert.Equal(adapter, rig.Sdk.Entity.GetType());
        // The device is not cleared here, because the calls made while the rig starts are the
        // subject.
        Assert.Equal(start.Replace("{version}", rig.Shell.Facts.ApplicationVersion), string.Join("\n", rig.Device.Calls));
    }

    [Fact]
    public void The_adapter_is_chosen_when_the_manager_starts_not_while_it_is_added()
    {
        using var shell = new ShellFixture();
        shell.UseSettings("\"AppName\": \"Demo\", \"DebugMode\": false, \"SDK\": 4");
        shell.Facts.Platform = PlatformCode.Android;
        var device = new RecordingDeviceBridge();
        shell.Host.SetService<IDeviceBridge>(device);
        _ = new Engine.Core.SceneObject(IDeviceBridge.ReplyObjectName);
        var sdk = AppFacade.Instance.AddManager<SDKManager>();
        Assert.IsType<SDKBase>(sdk.Entity);
        Assert.Empty(device.Calls);
        shell.Host.Step(0);
        Assert.IsType<PellionSDK>(sdk.Entity);
        Assert.Contains(device.Calls, c => c.Method == "getSDKInt");
    }

    [Fact]
    public void A_debug_build_selects_no_adapter_whatever_its_SDK_type()
    {
        using var rig = new SdkRig();
        // The rig has already picked its adapter, so the test changes the settings and asks
        // ChooseAdapter directly.
        rig.Shell.UseSettings("\"DebugMode\": true, \"SDK\": 4");
        Assert.IsType<SDKBase>(SDKManager.ChooseAdapter(AppConst.SDK));
    }

    [Fact]
    public void Joining_a_group_opens_the_address_and_hands_the_result_to_the_callback()
    {
        using var rig = new SdkRig();
        // The device answers with text; the callback receives it as the result of opening the
        // address.
        rig.Device.Returns("startActivity", "true");
        rig.Lua("PellionSDK.New():JoinGroup({ url = 'https://group.example/g', callback = got('join') })");
        Assert.Equal(DeviceCall.OfActivity("startActivity", "https://group.example/g"), rig.Device.Calls[^1]);
        Assert.Equal(["join|true"], rig.Replies());
    }

    [Fact]
    public void The_Wex_bridge_asks_its_class_for_the_instance_once_and_keeps_calling_that_one()
    {
        using var rig = new SdkRig();
        rig.Device.Clear();
        WexGameSdk.login();
        WexGameSdk.getUserInfo();
        WexGameSdk.logout();
        Assert.Equal([W + ".login()", W + ".getUserInfo()", W + ".logout()"], rig.Device.Calls.Select(c => c.ToString()));
        Assert.Equal(["com.emberdemo.sdk.wex.WexGameSdk"], rig.Device.InstancesHandedOut);

        // A host with another device side asks that one afresh.
        var other = new RecordingDeviceBridge();
        rig.Shell.Host.SetService<IDeviceBridge>(other);
        WexGameSdk.login();
        Assert.Single(other.InstancesHandedOut);
        Assert.Single(rig.Device.InstancesHandedOut);
    }

    [Fact]
    public void Wex_init_without_a_callback_sends_nothing()
    {
        using var rig = new SdkRig();
        rig.Device.Clear();
        // The dictionary lacks a callback entry. The expected log line says in Chinese that
        // initialisation failed because the callback must not be empty.
        WexGameSdk.init(new Dictionary<string, object?> { ["orientation"] = 7 });
        Assert.Empty(rig.Device.Calls);
        Assert.Single(rig.Shell.LogLines("初始化错误，callback不能为空"));
    }

    [Fact]
    public void Class_wide_configuration_comes_from_the_build_data_and_scripts_may_replace_it()
    {
        using var rig = new SdkRig();
        // APP_ID is read before anything is replaced. SDK_NAME is then set on the class, not on an
        // instance, and the adapter created afterwards already sends its login to the new name.
        var r = rig.Lua("""
            local before = TavorSDK.APP_ID
            TavorHWSDK.SDK_NAME = 'my.Bridge'
            TavorHWSDK.New():SDKLogin(1)
            return before, TavorSDK_IOS.GetGamePublishChannel and TavorSDK_IOS.New():GetGamePublishChannel(), TavorHWSDK_IOS.New():GetAppID()
            """);
        Assert.Equal(new object?[] { "101", "202", "" }, r);
        Assert.Equal("my.Bridge.getInstance().login(1)", rig.Device.Calls[^1].ToString());
    }

    [Fact]
    public void A_device_side_failure_reaches_the_calling_script()
    {
        using var rig = new SdkRig();
        // Set after the rig is built, so the start calls go through and the failure hits the
        // script's own call. It has to cross from .NET into Lua as an error that pcall can catch,
        // with its message intact.
        rig.Device.Handler = _ => throw new InvalidOperationException("bridge gone");
        var r = rig.Lua("local ok, e = pcall(function() PellionSDK.New():SDKLogin(1) end) return ok, tostring(e):find('bridge gone') ~= nil");
        Assert.Equal(new object?[] { false, true }, r);
    }
}

/// <summary>What scripts reach of the SDK bridge by name.</summary>
public sealed class SdkScriptNamesTests
{
    [Fact]
    public void Scripts_reach_the_adapter_the_identifiers_and_the_SDK_vocabulary()
    {
        using var rig = new SdkRig(SDKType.Pellion);
        // Reading an undefined global gives nil in Lua, so the four trailing nulls show that none
        // of those names was registered.
        var r = rig.Lua("""
            sdk.GameId = 'g' sdk.ChannelId = 'c' sdk.AppId = 'a'
            return sdk.Entity.GetAppID ~= nil, sdk.GameId .. sdk.ChannelId .. sdk.AppId, SDKManager.GetConfigPlatform(),
                   PellionSDK.TDSDK_NAME, Code, Pay, Init, Orientation
            """);
        // The SDK's vocabulary stays on the host: no stray globals such as "Pay" or "Code".
        Assert.Equal(new object?[] { true, "gca", (long)AppConst.ConfigPlatform, "com.emberdemo.sdk.AnalyticsBridge", null, null, null, null }, r);
    }

    [Fact]
    public void The_iOS_Kestry_stand_in_reports_a_failed_login()
    {
        using var rig = new SdkRig();
        // Login leaves its callback with the manager, and SDKInit links the adapter to that
        // manager, which is how LoginFail finds the callback. The script receives a table with
        // code 0 and the message.
        rig.Lua("sdk:Login(got('login'), 1) local k = KestryHWSDK_IOS.New() k:SDKInit(sdk) k:LoginFail('no network')");
        Assert.Equal(["login|{code=0,msg=no network}"], rig.Replies());
    }
}
