/*
 * Runs Lua text in a ScriptVM against a start scene already built, then compares the returned
 * values and checks from C# that script assignments reached the host's state. The constructor goes
 * in order: settings, scene, binding catalog, and last the VM that uses the bindings. Members that
 * scripts cannot reach read as nil, which arrives in C# as null.
 */
using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

/// <summary>What scripts reach of the start-up core: the settings, the root, its views and the shell's language tables.</summary>
public sealed class ScriptVisibleTests : IDisposable
{
    /// <summary>
    /// Traditional Chinese is what makes GetSystemLanguage return "TW" in the language test.
    /// </summary>
    private readonly ShellFixture _shell = new(language: SystemLanguage.ChineseTraditional);
    private readonly ScriptVM _vm;

    public ScriptVisibleTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\", \"ResVersion\": \"R1\", \"UpdateMode\": false, \"LogMode\": true, \"Mode\": 8, \"SDK\": 4, \"ServerPort\": 7001");
        ShellStartup.BuildStartScene(_shell.Host, new ShellOptions());
        // Adds the shell assembly's types to the binding catalog before the VM is made, since the
        // scripts refer to AppConst, MV_Game and others by name.
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
    }

    public void Dispose()
    {
        // The VM goes first because it uses the fixture's log and its scripts refer to objects of
        // that host.
        _vm.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Scripts_read_the_settings_and_set_the_prefix_and_user_but_not_the_host_only_members()
    {
        var r = _vm.DoString("""
            local before = AppConst.AppPrefix
            AppConst.AppPrefix = 'Other_'
            AppConst.UserId = 'player-7'
            return AppConst.AppName, before, AppConst.SDK, AppConst.DebugMode, AppConst.GateUrl, AppConst.Mode,
                   AppConst.SocketPort, AppConst.LuaTempDir, AppConst.ExtName, AppConst.UpdateMode,
                   AppConst.TimerInterval, AppConst.Gate_Urls
            """, "appconst.lua");
        // "Demo_" is the prefix saved before the script changed it. ServerPort 7001 comes back as
        // SocketPort, and integers arrive as long. The two closing nulls are TimerInterval and
        // Gate_Urls, which scripts do not see.
        Assert.Equal(new object?[] { "Demo", "Demo_", 1L, true, BuildData.Get().GateUrls[6], 8L, 7001L, "LuaTemp/", ".pakra", false, null, null }, r);
        Assert.Equal(("Other_", "player-7"), (AppConst.AppPrefix, AppConst.UserId));
    }

    [Fact]
    public void Scripts_reach_the_root_its_canvas_and_the_expansion_file_state()
    {
        var r = _vm.DoString("""
            local root = MV_Game.Instance
            MV_Game.IsFetching = true
            MV_Game.IsSplashOK = true
            MV_Game.ObbDownloader = nil
            root:OnDeleteLocalData()
            MV_Game.InitReporter()
            return root.UICanvasRT == root.UICanvasTf, root.UICanvasRT.SceneObject.Name, root.ObbNoticeText,
                   type(root.OnMessage), root.frameworksStartUp, root.StartLua, root.GameManager
            """, "root.lua");
        // UICanvasRT and UICanvasTf compare equal in Lua. OnMessage is visible as a function,
        // while frameworksStartUp, StartLua and GameManager are hidden and give null.
        Assert.Equal(new object?[] { true, MV_Game.CanvasChildName, null, "function", null, null, null }, r);
        Assert.True(MV_Game.IsFetching && MV_Game.IsSplashOK);
    }

    [Fact]
    public void Scripts_query_and_replace_the_language_tables_and_carry_a_text_key()
    {
        // The first six answers are collected before helpCodeDic is replaced, so code 6 still
        // gives "zh_CN". The unknown code 77 falls back to "EN" and "en". The dictionary is
        // indexed by the string '41' although the lookup methods take numbers.
        var r = _vm.DoString("""
            local names = LuaCommonFun.imgLanguageNameDic
            local first = { LuaCommonFun.GetSystemLanguage(), LuaCommonFun.GetimgLanguageName(40), LuaCommonFun.GetimgLanguageName(77),
                            LuaCommonFun.GetSystemLanguageAIhelp(6), LuaCommonFun.GetSystemLanguageAIhelp(77), names['41'] }
            LuaCommonFun.helpCodeDic = { ['10'] = 'en_GB' }
            local fun = LuaCommonFun()
            local key = MV_Game.Instance.SceneObject:AttachComponent('StaticLocalization')
            key.m_key = 'BtnSure'
            return first[1], first[2], first[3], first[4], first[5], first[6], LuaCommonFun.GetSystemLanguageAIhelp(10), fun ~= nil, key.m_key
            """, "language.lua");
        Assert.Equal(new object?[] { "TW", "CN", "EN", "zh_CN", "en", "TW", "en_GB", true, "BtnSure" }, r);
        // A single entry shows that the assignment replaced the whole table and did not merge into
        // it.
        Assert.Equal("en_GB", Assert.Single(LuaCommonFun.helpCodeDic).Value);
        Assert.Equal("BtnSure", MV_Game.Instance!.FirstComponent<StaticLocalization>()!.m_key);
    }
}
