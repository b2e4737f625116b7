/*
 * Checks name lookup in a package folder that holds a Resources folder and a data folder. The
 * constructor writes a small package to a scratch folder and opens BuiltInResources on it, and the
 * tests then read from it. Resources are asked for by name with the extension optional, data files
 * by their relative path. Both reject names that could lead out of their folder: the plain calls
 * throw, the Try and Exists calls return false.
 */
using System.Text;
using Emberkit.Engine.Resources;

namespace Emberkit.Engine.Tests.Resources;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly ScratchFolder _package = new();
    private readonly BuiltInResources _resources;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own package. Most
    /// files here stand for one lookup rule.
    /// </summary>
    public BuiltInResourcesTests()
    {
        _package.Write("Resources/LanguageList.txt", "list");
        _package.Write("Resources/EN", "no extension");
        _package.Write("Resources/panels/Lua_DataLoadPanel.json", "{\"panel\":1}");
        // Shares its stem with both.json, so asking for "both" shows that .txt is preferred.
        _package.Write("Resources/both.txt", "txt wins");
        _package.Write("Resources/both.json", "json loses");
        _package.Write("Resources/blob.bytes", [1, 2, 3]);
        _package.Write("Resources/odd.lang", "other extension");
        _package.Write("Resources/logo.png", [0x89, (byte)'P', (byte)'N', (byte)'G']);
        // Starts with the UTF-8 byte order mark EF BB BF, which must be gone from the loaded text
        // "hi".
        _package.Write("Resources/bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        // Asking for "v1.2" must not treat ".2" as the extension and stop looking.
        _package.Write("Resources/v1.2.txt", "dotted stem");
        _package.Write("data/files.txt", "a.lua|hash|3");
        _package.Write("data/lua/main.lua", "print(1)");
        // This file exists, so "../secret.txt" points at something real and its refusal is not
        // just a failed lookup.
        _package.Write("secret.txt", "outside the resources folder");
        _resources = new BuiltInResources(_package.Path);
    }

    public void Dispose() => _package.Dispose();

    [Theory]
    [InlineData("LanguageList", "list")]
    [InlineData("LanguageList.txt", "list")]
    [InlineData("EN", "no extension")]
    [InlineData("panels/Lua_DataLoadPanel", "{\"panel\":1}")]
    [InlineData("both", "txt wins")]
    [InlineData("blob", "\u0001\u0002\u0003")]
    [InlineData("odd", "other extension")]
    [InlineData("bom", "hi")]
    [InlineData("v1.2", "dotted stem")]
    public void Text_is_found_by_name_with_or_without_extension(string name, string expected)
    {
        Assert.True(_resources.Exists(name));
        Assert.Equal(expected, _resources.LoadText(name));
        Assert.True(_resources.TryLoadText(name, out var text));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void An_image_loads_as_bytes_but_not_as_text()
    {
        Assert.Equal(4, _resources.LoadBytes("logo").Length);
        Assert.True(_resources.Exists("logo"));
        // Exists is true for the picture, yet the text calls treat it as not found because of its
        // kind.
        Assert.False(_resources.TryLoadText("logo", out _));
        Assert.Throws<FileNotFoundException>(() => _resources.LoadText("logo.png"));
    }

    [Fact]
    public void A_missing_resource_is_reported()
    {
        Assert.False(_resources.Exists("missing"));
        Assert.False(_resources.TryLoadBytes("missing", out _));
        var ex = Assert.Throws<FileNotFoundException>(() => _resources.LoadText("panels/missing"));
        // The message must repeat the requested name, folder included, so a failed load can be
        // traced.
        Assert.Contains("panels/missing", ex.Message);
    }

    [Fact]
    public void Built_in_data_files_are_read_by_relative_path()
    {
        Assert.Equal("a.lua|hash|3", _resources.ReadDataText("files.txt"));
        Assert.True(_resources.DataFileExists("lua/main.lua"));
        using var stream = _resources.OpenDataFile("lua/main.lua");
        Assert.Equal("print(1)", new StreamReader(stream, Encoding.UTF8).ReadToEnd());
        // The slash in the request becomes the platform's own separator in the returned path.
        Assert.Equal(Path.Combine(_package.Path, "data", "lua", "main.lua"), _resources.GetDataFilePath("lua/main.lua"));
        Assert.False(_resources.TryReadDataFile("nope.txt", out _));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("panels/../../secret")]
    [InlineData("./LanguageList")]
    [InlineData("/etc/passwd")]
    [InlineData("panels\\Lua_DataLoadPanel")]
    [InlineData("panels//Lua_DataLoadPanel")]
    [InlineData("")]
    public void Names_that_could_leave_their_folder_are_refused(string name)
    {
        // Assert.Throws wants exactly ArgumentException, which keeps a refused name apart from a
        // missing file. "./LanguageList" and "panels//Lua_DataLoadPanel" would lead to real files,
        // but their spelling is refused all the same.
        Assert.Throws<ArgumentException>(() => _resources.LoadText(name));
        Assert.Throws<ArgumentException>(() => _resources.LoadBytes(name));
        Assert.False(_resources.TryLoadText(name, out _));
        Assert.False(_resources.Exists(name));

        Assert.Throws<ArgumentException>(() => _resources.ReadDataFile(name));
        Assert.False(_resources.TryReadDataFile(name, out _));
        Assert.False(_resources.DataFileExists(name));
    }
}
