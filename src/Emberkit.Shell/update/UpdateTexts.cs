using Emberkit.Shell.Common;

namespace Emberkit.Shell.Update;

/// <summary>The status texts of the update chain, each looked up in the shell's language table by its key.</summary>
public static class UpdateTexts
{
    /// <summary>The "UpdateFail" default text; the space is a no-break space.</summary>
    public const string UpdateFailText = "Download\u00A0failed.";

    public static string UpdateFail() => LocalizationManager.GetLanKeyWord(UpdateFailText, "UpdateFail");

    public static string CheckForUpdates() => LocalizationManager.GetLanKeyWord("Check for Updates", "UpdateCheckVersion1");

    public static string Updating() => LocalizationManager.GetLanKeyWord("Update", "UpdateResources");

    public static string NetErr() => LocalizationManager.GetLanKeyWord("Network Error! Please check your connection.", "NetErr");

    public static string NetInstable() => LocalizationManager.GetLanKeyWord("The current network is unstable!", "NetInstable");

    public static string SaveFail() => LocalizationManager.GetLanKeyWord("Cannot save the update. Free some storage space.", "UpdateSaveFail");

    public static string FileMissing() => LocalizationManager.GetLanKeyWord("An update file is missing on the server.", "UpdateFileMissing");

    public static string FileDamaged() => LocalizationManager.GetLanKeyWord("An update file arrived damaged.", "UpdateFileDamaged");

    public static string Downloading() => LocalizationManager.GetLanKeyWord("Downloading", "Downloading");

    public static string Installing() => LocalizationManager.GetLanKeyWord("Installing", "Unpacking");

    public static string InstallingFailed() => LocalizationManager.GetLanKeyWord("Installing Failed!", "UnpackFail");

    public static string UnpackComplete() => LocalizationManager.GetLanKeyWord("Installed", "UnpackComplete");

    public static string UpdateComplete() => LocalizationManager.GetLanKeyWord("Installed", "UpdateComplete");

    public static string StartLogin() => LocalizationManager.GetLanKeyWord("Go to Login", "StartLogin");
}
