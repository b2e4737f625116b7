namespace Emberkit.Engine.Platform;

/// <summary>
/// The platform the shell believes it runs on. The numbers are what scripts see: 0 macOS development,
/// 7 Windows development, 8 iPhone, 11 Android; the others are fixed here and never reused. Development
/// codes stand for running inside the game developer's tools.
/// </summary>
public enum PlatformCode
{
    /// <summary>Inside the game developer's tools on macOS.</summary>
    MacDevelopment = 0,
    /// <summary>A macOS desktop build.</summary>
    MacDesktop = 1,
    /// <summary>A Windows desktop build.</summary>
    WindowsDesktop = 2,
    /// <summary>Inside the game developer's tools on Windows.</summary>
    WindowsDevelopment = 7,
    /// <summary>An iPhone or iPad.</summary>
    IPhone = 8,
    /// <summary>An Android phone or tablet, the platform the update paths and server folders are made for.</summary>
    Android = 11,
    /// <summary>A Linux desktop build.</summary>
    LinuxDesktop = 13,
    /// <summary>Inside the game developer's tools on Linux.</summary>
    LinuxDevelopment = 16,
}

/// <summary>Questions about a <see cref="PlatformCode"/>.</summary>
public static class PlatformCodeExtensions
{
    /// <summary>True for the development-environment (editor) codes.</summary>
    public static bool IsDevelopment(this PlatformCode code) =>
        code is PlatformCode.MacDevelopment or PlatformCode.WindowsDevelopment or PlatformCode.LinuxDevelopment;

    /// <summary>True for the phone codes, Android and iPhone.</summary>
    public static bool IsMobile(this PlatformCode code) =>
        code is PlatformCode.Android or PlatformCode.IPhone;
}
