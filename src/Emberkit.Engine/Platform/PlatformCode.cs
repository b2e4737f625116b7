namespace Emberkit.Engine.Platform;

/// <summary>
/// The platform the shell believes it runs on. The numbers are what scripts see: 0 macOS development,
/// 7 Windows development, 8 iPhone, 11 Android; the others are fixed here and never reused. Development
/// codes stand for running inside the game developer's tools.
/// </summary>
public enum PlatformCode
{
    MacDevelopment = 0,
    MacDesktop = 1,
    WindowsDesktop = 2,
    WindowsDevelopment = 7,
    IPhone = 8,
    Android = 11,
    LinuxDesktop = 13,
    LinuxDevelopment = 16,
}

public static class PlatformCodeExtensions
{
    /// <summary>True for the development-environment (editor) codes.</summary>
    public static bool IsDevelopment(this PlatformCode code) =>
        code is PlatformCode.MacDevelopment or PlatformCode.WindowsDevelopment or PlatformCode.LinuxDevelopment;

    /// <summary>True for the phone codes, Android and iPhone.</summary>
    public static bool IsMobile(this PlatformCode code) =>
        code is PlatformCode.Android or PlatformCode.IPhone;
}
