namespace Emberkit.Engine.Platform;

/// <summary>
/// The platform the shell believes it runs on. The numbers are what scripts see: 0 macOS editor,
/// 7 Windows editor, 8 iPhone, 11 Android; the others are fixed here and never reused.
/// </summary>
public enum PlatformCode
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}

public static class PlatformCodeExtensions
{
    /// <summary>True for the development-environment (editor) codes.</summary>
    public static bool IsEditor(this PlatformCode code) =>
        code is PlatformCode.OSXEditor or PlatformCode.WindowsEditor or PlatformCode.LinuxEditor;

    /// <summary>True for the phone codes, Android and iPhone.</summary>
    public static bool IsMobile(this PlatformCode code) =>
        code is PlatformCode.Android or PlatformCode.IPhonePlayer;
}
