namespace Emberkit.Shell.Framework;

/// <summary>Which gate the build talks to; the index into the gate table.</summary>
public enum GameMode
{
    Develop1 = 0,
    Develop2 = 1,
    Develop3 = 2,
    Test = 3,
    Release = 4,
    HaiWai = 5,
    HaiWaiTest = 6,
    TaiWan = 7,
    TaiWanTest = 8,
}

/// <summary>The platform configuration of a build.</summary>
public enum PlatformSet
{
    HaiWai = 1,
    TaiWan = 2,
    Home = 3,
    TavorHWai = 4,
    TavorXX = 5,
    Quen = 6,
}

/// <summary>Which publisher adapter the SDK manager uses. There is no member 0.</summary>
public enum SDKType
{
    NONE = 1,
    Obel = 2,
    HWai = 3,
    Pellion = 4,
    TAVORHW = 5,
    TAVORHWMYCARD = 6,
}

/// <summary>Kind of overseas login.</summary>
public enum HWaiType
{
    None = 1,
    Google = 2,
    fo = 3,
    Apple = 4,
}

/// <summary>Kind of account binding.</summary>
public enum BindType
{
    Google = 1,
    Facebook = 2,
    Apple = 3,
    Phone = 4,
}
