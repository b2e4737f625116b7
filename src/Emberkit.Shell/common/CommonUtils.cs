using System.ComponentModel;
using System.Reflection;
using System.Text;
using System.Xml;
using Emberkit.Engine.Core;

namespace Emberkit.Shell.Common;

/// <summary>
/// Small file and folder helpers (text and XML files, copying and clearing folders, listing subfolders)
/// and the description texts of enumeration members. File-system errors reach the caller. The deleting
/// operations refuse an empty path, a file-system root and the home folder (or a folder holding it).
/// </summary>
public static class CommonUtils
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file as text (UTF-8 unless it starts with another byte-order mark).</summary>
    public static string ReadTxt(string fileName) => File.ReadAllText(fileName);

    /// <summary>Creates or replaces the file with <paramref name="content"/> as UTF-8; readers never see half a file.</summary>
    public static void SaveTxt(string fileName, string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        AtomicFile.WriteAllText(fileName, content);
    }

    /// <summary>Writes the document as UTF-8 without a byte-order mark, one tab per level, creating the folder first.</summary>
    public static void SaveXml(string fileName, XmlDocument xmlDocument)
    {
        ArgumentNullException.ThrowIfNull(xmlDocument);
        var settings = new XmlWriterSettings
        {
            Encoding = Utf8,
            Indent = true,
            IndentChars = "\t",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, settings)) xmlDocument.Save(writer);
        AtomicFile.WriteAllBytes(fileName, buffer.ToArray());
    }

    /// <summary>Creates the folder (and its parents) when missing.</summary>
    public static void CreateDirectory(string sourcePath) => Directory.CreateDirectory(sourcePath);

    /// <summary>Deletes a folder with everything in it, or a file; a missing path is no error.</summary>
    /// <exception cref="ArgumentException">The path is empty, a root or the home folder (or holds it).</exception>
    public static void DeleteFileOrDirectory(string sourcePath)
    {
        string full = DeletionGuard.Check(sourcePath, nameof(DeleteFileOrDirectory));
        if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
        else if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>
    /// Replaces <paramref name="target"/> by a folder holding copies of the files directly inside
    /// <paramref name="source"/> (not its subfolders).
    /// </summary>
    /// <exception cref="ArgumentException">The target is guarded, or it is the source or holds it (emptying it would lose the source).</exception>
    public static void CopyInnerDirectory(string source, string target)
    {
        string full = DeletionGuard.Check(target, nameof(CopyInnerDirectory));
        if (DeletionGuard.Contains(full, DeletionGuard.Full(source)))
            throw new ArgumentException($"{nameof(CopyInnerDirectory)} refuses the target {target}: it is or holds the source {source}", nameof(target));
        DeleteFileOrDirectory(full);
        Directory.CreateDirectory(full);
        foreach (string file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(full, Path.GetFileName(file)));
    }

    /// <summary>
    /// Copies the folder's files and subfolders into <paramref name="destinationPath"/>, which is
    /// created; an existing file there is an error.
    /// </summary>
    /// <exception cref="ArgumentException">The destination lies inside the source (the copy would never end).</exception>
    public static void CopyDirectory(string sourcePath, string destinationPath)
    {
        RefuseCopyIntoItself(sourcePath, destinationPath);
        CopyTree(sourcePath, destinationPath, ignores: null);
    }

    /// <summary>
    /// As <see cref="CopyDirectory(string, string)"/>, but nothing happens when the source is missing, and
    /// a top-level entry whose full path contains one of <paramref name="ignores"/> is left out
    /// (subfolders are copied whole).
    /// </summary>
    public static void CopyDirectory(string sourcePath, string destinationPath, List<string> ignores)
    {
        ArgumentNullException.ThrowIfNull(ignores);
        if (!Directory.Exists(sourcePath)) return;
        RefuseCopyIntoItself(sourcePath, destinationPath);
        CopyTree(sourcePath, destinationPath, ignores);
    }

    /// <summary>Deletes every file in the folder and every empty subfolder; a subfolder with contents is an error.</summary>
    /// <exception cref="ArgumentException">The path is empty, a root or the home folder (or holds it).</exception>
    public static void ClearDirectory(string sourcePath)
    {
        string full = DeletionGuard.Check(sourcePath, nameof(ClearDirectory));
        if (!Directory.Exists(full)) return;
        foreach (string file in Directory.GetFiles(full)) File.Delete(file);
        foreach (string folder in Directory.GetDirectories(full)) Directory.Delete(folder, recursive: false);
    }

    /// <summary>The full paths of the folder's immediate subfolders.</summary>
    public static List<string> GetChildFolders(string text) => [.. Directory.GetDirectories(text)];

    /// <summary>The folder's immediate subfolders.</summary>
    public static List<DirectoryInfo> GetChildFolderInfos(string text) => [.. new DirectoryInfo(text).GetDirectories()];

    /// <summary>The description attached to the enumeration member, else its name.</summary>
    public static string GetDescription(Enum value)
    {
        ArgumentNullException.ThrowIfNull(value);
        string name = value.ToString();
        var members = EnumDescriptions.Of(value.GetType());
        return members?.FirstOrDefault(m => m.Name == name).Description ?? name;
    }

    /// <summary>Every member's integer value to its description, sorted by value.</summary>
    /// <exception cref="InvalidOperationException">A member carries no description, or two members share a value.</exception>
    public static SortedDictionary<int, string> GetItems<T>() where T : struct, Enum
    {
        var items = new SortedDictionary<int, string>();
        var members = EnumDescriptions.Of(typeof(T))
            ?? [.. Enum.GetNames<T>().Select(n => (Name: n, Value: 0L, Description: (string?)null))];
        foreach (var (name, value, description) in members)
        {
            if (description is null) throw new InvalidOperationException($"{typeof(T).Name}.{name} carries no description");
            if (!items.TryAdd(checked((int)value), description))
                throw new InvalidOperationException($"{typeof(T).Name}.{name} shares the value {value} with another member");
        }
        return items;
    }

    private static void RefuseCopyIntoItself(string sourcePath, string destinationPath)
    {
        if (DeletionGuard.Contains(DeletionGuard.Full(sourcePath), DeletionGuard.Full(destinationPath)))
            throw new ArgumentException($"{nameof(CopyDirectory)} refuses to copy {sourcePath} into itself ({destinationPath})", nameof(destinationPath));
    }

    private static void CopyTree(string source, string destination, List<string>? ignores)
    {
        Directory.CreateDirectory(destination);
        foreach (string entry in Directory.GetFileSystemEntries(source))
        {
            if (ignores is not null && ignores.Exists(entry.Contains)) continue;
            string target = Path.Combine(destination, Path.GetFileName(entry));
            if (Directory.Exists(entry)) CopyTree(entry, target, ignores: null);
            else File.Copy(entry, target);
        }
    }
}
