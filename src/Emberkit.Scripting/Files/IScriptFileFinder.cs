namespace Emberkit.Scripting.Files;

/// <summary>
/// Gives the VM the bytes of a script: require (with the module path, "." turned into "/"), dofile,
/// loadfile and the entry script all ask here. The bytes are source text or a compiled chunk.
/// </summary>
public interface IScriptFileFinder
{
    /// <summary>The script's bytes, or null when there is no such script.</summary>
    byte[]? ReadFile(string fileName);
}
