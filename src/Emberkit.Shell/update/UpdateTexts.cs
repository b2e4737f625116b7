using Emberkit.Shell.Common;

namespace Emberkit.Shell.Update;

/// <summary>The status texts of the update chain, each looked up in the shell's language table by its key.</summary>
public static class UpdateTexts
{
    /// <summary>The "UpdateFail" default text; the space is a no-break space.</summary>
    public const string UpdateFailText = "Download\u00A0failed.";

    /// <summary>Text "UpdateFail": a server file (directory, stamp, list or resource) could not be fetched; the step retries.</summary>
    public static string UpdateFail() => LocalizationManager.GetLanKeyWord(UpdateFailText, "UpdateFail");

    /// <summary>Text "UpdateCheckVersion1" ("Check for Updates"): the chain is asking the gate or the server.</summary>
    public static string CheckForUpdates() => LocalizationManager.GetLanKeyWord("Check for Updates", "UpdateCheckVersion1");

    /// <summary>Text "UpdateResources" ("Update"): comparing the lists and starting the downloads.</summary>
    public static string Updating() => LocalizationManager.GetLanKeyWord("Update", "UpdateResources");

    /// <summary>Text "NetErr": the network cannot be reached at all.</summary>
    public static string NetErr() => LocalizationManager.GetLanKeyWord("Network Error! Please check your connection.", "NetErr");

    /// <summary>Text "NetInstable": a file failed for a network reason (the fallback of every failure text).</summary>
    public static string NetInstable() => LocalizationManager.GetLanKeyWord("The current network is unstable!", "NetInstable");

    /// <summary>Text "UpdateSaveFail": the device could not store a file (full or unwritable storage).</summary>
    public static string SaveFail() => LocalizationManager.GetLanKeyWord("Cannot save the update. Free some storage space.", "UpdateSaveFail");

    /// <summary>Text "UpdateFileMissing": the server answered 404 or 410 for a listed file.</summary>
    public static string FileMissing() => LocalizationManager.GetLanKeyWord("An update file is missing on the server.", "UpdateFileMissing");

    /// <summary>Text "UpdateFileDamaged": a file's bytes did not match its listed hash.</summary>
    public static string FileDamaged() => LocalizationManager.GetLanKeyWord("An update file arrived damaged.", "UpdateFileDamaged");

    /// <summary>Text "Downloading": the prefix of the download progress line ("Downloading:" + sizes).</summary>
    public static string Downloading() => LocalizationManager.GetLanKeyWord("Downloading", "Downloading");

    /// <summary>Text "Unpacking" ("Installing"): the prefix of the unpacking progress line.</summary>
    public static string Installing() => LocalizationManager.GetLanKeyWord("Installing", "Unpacking");

    /// <summary>Text "UnpackFail" ("Installing Failed!"): unpacking the package's built-in copy failed; the reason follows it.</summary>
    public static string InstallingFailed() => LocalizationManager.GetLanKeyWord("Installing Failed!", "UnpackFail");

    /// <summary>Text "UnpackComplete" ("Installed"): the package's built-in copy is unpacked.</summary>
    public static string UnpackComplete() => LocalizationManager.GetLanKeyWord("Installed", "UnpackComplete");

    /// <summary>Text "UpdateComplete" ("Installed"): every changed file is downloaded.</summary>
    public static string UpdateComplete() => LocalizationManager.GetLanKeyWord("Installed", "UpdateComplete");

    /// <summary>Text "StartLogin" ("Go to Login"): the resources are ready.</summary>
    public static string StartLogin() => LocalizationManager.GetLanKeyWord("Go to Login", "StartLogin");
}
