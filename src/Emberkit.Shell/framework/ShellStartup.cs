using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Platform;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Diagnostics;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Text;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Builds the first scene: the camera, the root with its "Canvas" (the logo group and
/// "Group_Default_Node"), "GameManager" for the managers, the UI event router and the log viewer. The host must carry the
/// platform facts and built-in resources (and may carry the persistent settings).
/// </summary>
public static class ShellStartup
{
    /// <summary>Name of the start scene.</summary>
    public const string SceneName = "Start";
    /// <summary>Name of the root object that carries <see cref="MV_Game"/> and <see cref="Lua_FrameworkStartup"/>.</summary>
    public const string RootName = "GameRoot";
    /// <summary>Name of the canvas group the logo animation fades.</summary>
    public const string LogoGroupName = "LogoGroup";
    /// <summary>Name of the logo image inside the logo group.</summary>
    public const string LogoImageName = "Logo";
    /// <summary>Built-in resource name of the logo sprite; a missing one is a warning and an empty logo.</summary>
    public const string LogoResource = "Images/EmberkitLogo";
    /// <summary>The canvas scaler's reference resolution, in pixels.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>Loads the build's configuration, then builds and wakes the start scene.</summary>
    /// <exception cref="ShellConfigurationException">The settings record or the build data is missing or unusable.</exception>
    public static SceneObject BuildStartScene(GameHost host, ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        LoadConfiguration(options);
        host.SetService(options);
        if (options.TraceMessages) MessageTrace.Attach(host);
        if (options.LiveReload) Script.LiveReload.Install(host);
        UISystem.Install(host);
        // A development run warns about texts cut at their label's edge; players never see the check.
        if (Script.ScriptErrorWatch.ShowsScreen(host)) TextFitCheck.Install(host);
        if (host.GetService<Engine.Templates.ITemplateResourceResolver>() is null)
            host.SetService<Engine.Templates.ITemplateResourceResolver>(new BuiltInResourceResolver(host.RequireService<Engine.Resources.BuiltInResources>()));

        host.Scenes.CreateEmpty(SceneName);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        var camera = cameraObject.AttachComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.06f, 0.05f, 0.08f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        new SceneObject(Facade.GameManagerObjectName);
        // The scene's ears; the sound manager puts its players here.
        new SceneObject(Managers.Lua_SoundManager.ListenerObjectName).AttachComponent<Engine.Audio.SoundListener>();
        // The engine's log overlay is the on-device log viewer; builds without log mode remove it at start.
        LogViewer.Create(host);
        // Pointer and keyboard input reach the panels' controls through the scene's one event router.
        new SceneObject(nameof(UIEventRouter)).AttachComponent<UIEventRouter>();

        // The root stays inactive while it is put together, so its behaviours wake with their fields set.
        var root = new SceneObject(RootName);
        root.SetActive(false);
        var canvas = UIFactory.Create<Canvas>(MV_Game.CanvasChildName, root);
        var scaler = canvas.AttachComponent<CanvasScaler>();
        scaler.Mode = CanvasScaleMode.FollowScreen;
        scaler.ReferenceResolution = ReferenceResolution;

        var defaultNode = UIFactory.CreateObject(StartUpCommand.DefaultNodeName, canvas.SceneObject);
        Stretch((RectangleTransform)defaultNode.Transform);
        // The panel manager's layers above the default one, and the node its atlas objects live under.
        foreach (string layerNode in new[] { Managers.Lua_PanelManager.UINodeName, Managers.Lua_PanelManager.FrontNodeName })
            Stretch((RectangleTransform)UIFactory.CreateObject(layerNode, canvas.SceneObject).Transform);
        new SceneObject(Managers.Lua_PanelManager.AtlasNodeName);

        var logoGroup = UIFactory.Create<CanvasGroup>(LogoGroupName, canvas.SceneObject);
        ((RectangleTransform)logoGroup.Transform).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var logo = UIFactory.Create<Image>(LogoImageName, logoGroup.SceneObject);
        logo.IsPointerTarget = false;
        logo.Sprite = host.RequireService<Engine.Resources.BuiltInResources>().LoadAsset<Sprite>(LogoResource);
        if (logo.Sprite is null) host.Log.Warning($"the logo image \"{LogoResource}\" is missing from the built-in resources");
        ((RectangleTransform)logo.Transform).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(640, 320));

        var game = root.AttachComponent<MV_Game>();
        var startup = root.AttachComponent<Lua_FrameworkStartup>();
        root.AttachComponent<LogMonitor>();
        startup.TitleCGroup = logoGroup;
        game.frameworksStartUp = startup;
        game.UITf = canvas.Transform;

        root.SetActive(true);
        return root;
    }

    /// <summary>Loads the settings record and the build data (replaced by files when given) and checks them.</summary>
    /// <exception cref="ShellConfigurationException">Missing or unusable.</exception>
    public static void LoadConfiguration(ShellOptions options)
    {
        var settings = options.SettingsFile is { } settingsFile ? LuaGameSettingsCo.LoadFile(settingsFile) : LuaGameSettingsCo.Get();
        if (options.LuaMemoryLimitMB is { } memory)
            settings.LuaMemoryLimitMB = memory;
        if (settings.Problem() is { } problem)
            throw new ShellConfigurationException($"the settings record cannot start the application: {problem}");
        LuaGameSettingsCo.Use(settings);
        BuildData.Use(options.BuildDataFile is { } dataFile ? BuildData.LoadFile(dataFile) : BuildData.Get());
    }

    /// <summary>
    /// Whether this host runs outside development on the shipped demonstration build data (its class
    /// names, keys and store address are public), which a run warns about once at start.
    /// </summary>
    public static bool RunsOnDemonstrationData(GameHost host) =>
        ConfigState.Of(host).BuildData is { Demonstration: true }
        && host.GetService<PlatformFacts>() is not { IsDevelopmentEnvironment: true };

    /// <summary>The start's warning when a run outside development uses the shipped demonstration build data.</summary>
    public const string DemonstrationDataWarning =
        "the build data is the shipped demonstration data (demo bridge classes, keys and store address, all public): "
        + "a release starts with its own, given with --build-data FILE or in place of Resources/BuildData.json";

    private static void Stretch(RectangleTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.MinCornerOffset = Vector2.Zero;
        rt.MaxCornerOffset = Vector2.Zero;
    }
}
