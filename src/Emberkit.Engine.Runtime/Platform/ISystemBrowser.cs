namespace Emberkit.Engine.Platform;

/// <summary>Opens an address in the system's web browser (or the program the system picks for it).</summary>
public interface ISystemBrowser
{
    /// <summary>
    /// Opens <paramref name="address"/> when it is an absolute http, https or file address. Returns false,
    /// with the reason in the log, for any other address or when the system could not start a browser.
    /// </summary>
    bool Open(string address);
}
