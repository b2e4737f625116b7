namespace Emberkit.Shell.Framework.Config;

/// <summary>Which gate the build talks to; the index into the gate table.</summary>
public enum GameMode
{
    /// <summary>The first development gate.</summary>
    Develop1 = 0,
    /// <summary>The second development gate.</summary>
    Develop2 = 1,
    /// <summary>The third development gate.</summary>
    Develop3 = 2,
    /// <summary>The test gate.</summary>
    Test = 3,
    /// <summary>The home-market release gate.</summary>
    Release = 4,
    /// <summary>The overseas release gate.</summary>
    HaiWai = 5,
    /// <summary>The overseas test gate.</summary>
    HaiWaiTest = 6,
    /// <summary>The Taiwan release gate.</summary>
    TaiWan = 7,
    /// <summary>The Taiwan test gate (the same gate as <see cref="HaiWaiTest"/>).</summary>
    TaiWanTest = 8,
}

/// <summary>The platform configuration of a build.</summary>
public enum PlatformSet
{
    /// <summary>Overseas release; one-time analytics events use their "platform1" tokens.</summary>
    HaiWai = 1,
    /// <summary>Taiwan release.</summary>
    TaiWan = 2,
    /// <summary>Home-market release; the splash logo keeps its scale of 1.</summary>
    Home = 3,
    /// <summary>The Tavor publisher's overseas configuration.</summary>
    TavorHWai = 4,
    /// <summary>The Tavor publisher's second configuration.</summary>
    TavorXX = 5,
    /// <summary>The Quen configuration; like <see cref="Home"/>, the splash logo keeps its scale of 1.</summary>
    Quen = 6,
}

/// <summary>Which publisher adapter the SDK manager uses. There is no member 0.</summary>
public enum SDKType
{
    /// <summary>No publisher SDK: the base adapter, whose operations do nothing (every debug build).</summary>
    NONE = 1,
    /// <summary>The Obel channel adapter.</summary>
    Obel = 2,
    /// <summary>The Kestry overseas channel adapter.</summary>
    HWai = 3,
    /// <summary>The Pellion channel adapter.</summary>
    Pellion = 4,
    /// <summary>The Tavor overseas publisher: scripts make its adapter themselves, the manager keeps the base one.</summary>
    TAVORHW = 5,
    /// <summary>A second Tavor overseas type: scripts make its adapter themselves, the manager keeps the base one.</summary>
    TAVORHWMYCARD = 6,
}

/// <summary>Kind of overseas login.</summary>
public enum HWaiType
{
    /// <summary>No overseas login.</summary>
    None = 1,
    /// <summary>Login with a Google account.</summary>
    Google = 2,
    /// <summary>The third login kind; the shell does not compare it.</summary>
    fo = 3,
    /// <summary>Login with an Apple account.</summary>
    Apple = 4,
}

/// <summary>Kind of account binding.</summary>
public enum BindType
{
    /// <summary>Bind a Google account.</summary>
    Google = 1,
    /// <summary>Bind a Facebook account.</summary>
    Facebook = 2,
    /// <summary>Bind an Apple account.</summary>
    Apple = 3,
    /// <summary>Bind a phone number.</summary>
    Phone = 4,
}
