/*
 * Exercises CommonUtils against real files in a ScratchFolder that each test fills and that is
 * deleted afterwards. The tests write a small tree, call one helper, and compare what is on disk,
 * mostly through Tree's sorted relative paths. For the helpers that delete or replace folders they
 * also check which paths are refused and that the files there survive. The enum tests at the end
 * touch no files and use the two small enums declared beside them.
 */
using System.ComponentModel;
using System.Text;
using System.Xml;
using Emberkit.Shell.Common;

namespace Emberkit.Shell.Tests.Common;

/// <summary>File and folder helpers on a scratch folder, the refusals that keep a bad path from wiping a disk, and enum descriptions.</summary>
public sealed class CommonUtilsTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Lists files and folders at all depths with forward slashes and in ordinal order, so one
    /// expected list fits any platform. Folders count as entries, which is how an empty one can be
    /// checked.
    /// </summary>
    private static string[] Tree(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Computed at run time because the home folder differs by machine. "/../.." covers a path that
    /// becomes a root only once it is normalised, and home + "/" one that differs from home by just
    /// its ending.
    /// </summary>
    public static TheoryData<string> GuardedPaths()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var paths = new TheoryData<string> { "", "  ", "/", "/../..", home, home + "/" };
        // The folder above home is guarded too, since deleting it would take home with it. It is
        // skipped when home has no parent.
        if (Path.GetDirectoryName(home) is { Length: > 0 } parent) paths.Add(parent);
        return paths;
    }

    [Theory]
    [MemberData(nameof(GuardedPaths))]
    public void Deleting_operations_refuse_empty_paths_roots_and_the_home_folder(string path)
    {
        Assert.Throws<ArgumentException>(() => CommonUtils.DeleteFileOrDirectory(path));
        Assert.Throws<ArgumentException>(() => CommonUtils.ClearDirectory(path));
        // The guarded path is the target here: this copy empties its target first, so it needs the
        // same refusal as the deletes.
        Assert.Throws<ArgumentException>(() => CommonUtils.CopyInnerDirectory(_scratch.Path, path));
    }

    [Fact]
    public void DeleteFileOrDirectory_removes_a_folder_with_its_contents_a_file_and_ignores_a_missing_path()
    {
        _scratch.Write("tree/a/b/c.txt", "c");
        string file = _scratch.Write("lone.txt", "x");

        CommonUtils.DeleteFileOrDirectory(_scratch["tree"]);
        CommonUtils.DeleteFileOrDirectory(file);
        CommonUtils.DeleteFileOrDirectory(_scratch["never-there"]);

        Assert.Empty(Directory.GetFileSystemEntries(_scratch.Path));
    }

    [Fact]
    public void CopyInnerDirectory_replaces_the_target_with_the_top_level_files()
    {
        _scratch.Write("src/one.txt", "1");
        _scratch.Write("src/two.txt", "2");
        _scratch.Write("src/sub/deep.txt", "deep");
        _scratch.Write("dst/old.txt", "old");

        // old.txt must vanish and sub/deep.txt must not arrive: the target ends up with just the
        // files directly inside the source.
        CommonUtils.CopyInnerDirectory(_scratch["src"], _scratch["dst"]);

        Assert.Equal(["one.txt", "two.txt"], Tree(_scratch["dst"]));
        Assert.Equal("2", File.ReadAllText(_scratch["dst/two.txt"]));
    }

    /// <summary>
    /// "src" makes the target the source itself, and "" stands for the scratch root, its parent.
    /// Emptying either would destroy the files about to be copied, so keep.txt must still be
    /// readable after the refusal.
    /// </summary>
    [Theory]
    [InlineData("src")]
    [InlineData("")]
    public void CopyInnerDirectory_refuses_a_target_that_holds_the_source(string target)
    {
        _scratch.Write("src/keep.txt", "keep");

        Assert.Throws<ArgumentException>(() => CommonUtils.CopyInnerDirectory(_scratch["src"], target.Length == 0 ? _scratch.Path : _scratch[target]));

        Assert.Equal("keep", File.ReadAllText(_scratch["src/keep.txt"]));
    }

    [Fact]
    public void CopyDirectory_copies_the_whole_tree_and_will_not_overwrite()
    {
        _scratch.Write("src/a.txt", "a");
        _scratch.Write("src/sub/b.txt", "b");
        Directory.CreateDirectory(_scratch["src/sub/empty"]);

        CommonUtils.CopyDirectory(_scratch["src"], _scratch["dst"]);

        Assert.Equal(["a.txt", "sub", "sub/b.txt", "sub/empty"], Tree(_scratch["dst"]));
        // The first copy created dst, so repeating it must fail rather than merge. A missing
        // source is an error in this overload.
        Assert.Throws<IOException>(() => CommonUtils.CopyDirectory(_scratch["src"], _scratch["dst"]));
        Assert.Throws<DirectoryNotFoundException>(() => CommonUtils.CopyDirectory(_scratch["none"], _scratch["dst2"]));
    }

    [Fact]
    public void CopyDirectory_with_ignores_skips_matching_top_level_entries_only()
    {
        _scratch.Write("src/keep.txt", "k");
        _scratch.Write("src/skip.meta", "m");
        _scratch.Write("src/cache/x.txt", "x");
        _scratch.Write("src/sub/inner.meta", "kept below the top");

        // ".meta" drops skip.meta and "cache" drops the whole folder, but sub/inner.meta is copied
        // because the ignore list is not applied below the top level.
        CommonUtils.CopyDirectory(_scratch["src"], _scratch["dst"], [".meta", "cache"]);
        // With an ignore list a missing source is passed over silently and no target is created,
        // unlike the overload without one, which throws.
        CommonUtils.CopyDirectory(_scratch["none"], _scratch["dst2"], ["x"]);

        Assert.Equal(["keep.txt", "sub", "sub/inner.meta"], Tree(_scratch["dst"]));
        Assert.False(Directory.Exists(_scratch["dst2"]));
    }

    [Fact]
    public void CopyDirectory_refuses_to_copy_a_folder_into_itself()
    {
        _scratch.Write("src/a.txt", "a");

        // Copying into a subfolder could keep finding its own output. The second call passes an
        // empty ignore list to reach the other overload, with source and target the same.
        Assert.Throws<ArgumentException>(() => CommonUtils.CopyDirectory(_scratch["src"], _scratch["src/inner"]));
        Assert.Throws<ArgumentException>(() => CommonUtils.CopyDirectory(_scratch["src"], _scratch["src"], []));

        Assert.Equal(["a.txt"], Tree(_scratch["src"]));
    }

    [Fact]
    public void ClearDirectory_deletes_files_and_empty_subfolders_but_stops_at_a_full_one()
    {
        _scratch.Write("box/a.txt", "a");
        Directory.CreateDirectory(_scratch["box/empty"]);
        CommonUtils.ClearDirectory(_scratch["box"]);
        // A missing folder is ignored, not reported.
        CommonUtils.ClearDirectory(_scratch["no-box"]);
        Assert.Empty(Directory.GetFileSystemEntries(_scratch["box"]));

        // A subfolder that holds a file makes the call throw, and that file must survive: the
        // clearing is not recursive.
        _scratch.Write("box/full/b.txt", "b");
        Assert.Throws<IOException>(() => CommonUtils.ClearDirectory(_scratch["box"]));
        Assert.True(File.Exists(_scratch["box/full/b.txt"]));
    }

    [Fact]
    public void Text_and_xml_files_are_written_whole_xml_with_tabs_and_no_byte_order_mark()
    {
        CommonUtils.SaveTxt(_scratch["notes.txt"], "héllo\nworld");
        var doc = new XmlDocument();
        doc.LoadXml("<root><item a=\"1\"><child>text</child></item></root>");

        // new/folder does not exist yet, so SaveXml has to create the folders on the way.
        CommonUtils.SaveXml(_scratch["new/folder/doc.xml"], doc);

        Assert.Equal("héllo\nworld", CommonUtils.ReadTxt(_scratch["notes.txt"]));
        byte[] xml = File.ReadAllBytes(_scratch["new/folder/doc.xml"]);
        // A UTF-8 byte order mark would make the first byte EF instead of '<'.
        Assert.Equal((byte)'<', xml[0]);
        Assert.Contains("<root>" + Environment.NewLine + "\t<item a=\"1\">" + Environment.NewLine + "\t\t<child>text</child>", Encoding.UTF8.GetString(xml));
        Assert.Equal(["doc.xml"], Tree(_scratch["new/folder"]));
        // Exact listings also show that saving leaves no extra file beside the result.
        Assert.Equal(["notes.txt"], Directory.GetFiles(_scratch.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Child_folders_are_listed_with_their_full_paths()
    {
        CommonUtils.CreateDirectory(_scratch["p/x"]);
        CommonUtils.CreateDirectory(_scratch["p/y"]);
        _scratch.Write("p/file.txt", "not a folder");

        // Sorted before comparing because the file system promises no order.
        Assert.Equal([_scratch["p/x"], _scratch["p/y"]], CommonUtils.GetChildFolders(_scratch["p"]).Order());
        Assert.Equal(["x", "y"], CommonUtils.GetChildFolderInfos(_scratch["p"]).Select(d => d.Name).Order());
    }

    /// <summary>
    /// Declared out of value order, so a list in declaration order would fail the test.
    /// </summary>
    internal enum Described
    {
        [Description("third")] C = 3,
        [Description("first")] A = 1,
        [Description("second")] B = 2,
    }

    /// <summary>
    /// No lacks a description: GetDescription falls back to its name, while GetItems throws and
    /// names the member.
    /// </summary>
    internal enum Partly
    {
        [Description("has one")] Yes,
        No,
    }

    [Fact]
    public void Enum_descriptions_fall_back_to_the_name_and_list_sorted_by_value()
    {
        // 5 is no member of Described, so its description is simply the number as text.
        Assert.Equal(("first", "No", "5"), (CommonUtils.GetDescription(Described.A), CommonUtils.GetDescription(Partly.No), CommonUtils.GetDescription((Described)5)));
        Assert.Equal([new(1, "first"), new(2, "second"), new KeyValuePair<int, string>(3, "third")], CommonUtils.GetItems<Described>());
        Assert.Contains("Partly.No", Assert.Throws<InvalidOperationException>(CommonUtils.GetItems<Partly>).Message);
    }
}
