/*
 * Packs the fixture game and checks the result from the reader's side: bundles are loaded with the
 * engine, lists are parsed with the shell's reader, and files are compared by their bytes. A test
 * usually changes the scratch source through its PackFixture, packs into a folder below the
 * fixture's root, then looks at exit code, messages and output. A successful pack exits with 0; a
 * source or output that cannot be packed gives 1 and a message naming the trouble. Several tests
 * pack twice into one folder, because the packer compares with what it left there.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Animation.Keyframes;
using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Audio;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Text;
using Emberkit.Engine.Video;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Tool.Tests.Pack;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so a
    /// source spoiled by one row is not seen by the next.
    /// </summary>
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Every_asset_kind_survives_pack_and_load()
    {
        string output = _fixture.Out();
        Assert.Equal(0, _fixture.Pack(output).Code);
        using var media = ResourceBundle.Open(Path.Combine(output, "media.pakra"));
        using var atlasBundle = ResourceBundle.Open(Path.Combine(output, "spriteatlas", "icons"));
        using var ui = ResourceBundle.Open(Path.Combine(output, "ui", "hello.pakra"));

        var frame = media.Load<Sprite>("frame")!;
        Assert.Equal((new Rect(0, 0, 12, 12), new Vector4(3)), (frame.Rect, frame.Border));
        // The same asset name loads as a Texture or as a Sprite, depending on the type asked for;
        // the sprite's height is read through the texture behind it.
        Assert.Equal((12, 12), (media.Load<Texture>("frame.png")!.Width, media.Load<Sprite>("frame.png")!.Texture.Height));
        var atlas = Assert.IsType<SpriteAtlas>(atlasBundle.Load<object>(atlasBundle.AssetNames[0]));
        Assert.Equal((new Rect(8, 0, 8, 8), new Vector2(0, 0)), (atlas.GetSprite("dot")!.Rect, atlas.GetSprite("dot")!.Pivot));
        // 800 frames at 8,000 per second is a mono click of a tenth of a second.
        Assert.Equal((1, 8000, 800), (media.Load<AudioClip>("click")!.Channels, media.Load<AudioClip>("click")!.SampleRate, media.Load<AudioClip>("click")!.FrameCount));
        Assert.Equal("Fixture notes: a text asset.\n", media.Load<DataAsset>("notes.txt")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, media.Load<DataAsset>("blob.bytes")!.Bytes);
        Assert.NotNull(media.Load<SkeletonData>("hero.skeleton.json")!.FindAnimation("walk"));
        Assert.NotNull(media.Load<SkeletonImageSet>("hero.skelatlas.json")!.Find("head"));
        Assert.Equal((1.5f, true), (media.Load<KeyframeClip>("wave")!.Duration, media.Load<KeyframeClip>("wave")!.Loop));
        Assert.Equal((12.5, 25.0, 640), (media.Load<VideoClip>("intro")!.Duration, media.Load<VideoClip>("intro")!.FrameRate, media.Load<VideoClip>("intro")!.Width));
        var glow = media.Load<Material>("glow")!;
        // The strength, the shader name and the main texture come from three linked assets, so
        // this also shows that a material's references are resolved on load.
        Assert.Equal(("Fixture/Glow", 2f, 12), (glow.Shader.Name, glow.GetFloat("_Strength"), glow.MainTexture!.Width));
        Assert.Contains("_Strength", glow.Shader.FragmentSource);
        Assert.True(media.Load<Font>("dejavu")!.HasCharacter('A'));
        Assert.Equal("Hello", Assert.IsType<SceneTemplate>(ui.Load<object>(ui.AssetNames[0])).Root.Name);
    }

    [Fact]
    public void The_manifest_lists_every_bundle_with_its_hash_and_transitive_dependencies_and_files_txt_lists_every_file()
    {
        // The new template refers to ui/hello.pakra alone. The dependency on spriteatlas/icons
        // expected below can therefore come only through hello, which makes the check one of
        // transitive dependencies.
        _fixture.Write("bundles/ui/outer.pakra/outer.template.json", """{"name": "Outer", "children": [{"name": "x", "components": [{"type": "Image", "fields": {"sprite": {"resource": "ui/hello.pakra:hello"}}}]}]}""");
        string output = _fixture.Out();
        Assert.Equal(0, _fixture.Pack(output).Code);

        using var manifestBundle = ResourceBundle.Open(Path.Combine(output, "data"));
        var manifest = manifestBundle.Load<BundleManifest>(BundleManifest.AssetName)!;
        // The manifest names the asset bundles but neither the "data" bundle that holds it nor the
        // script bundles, which appear only in the file list checked further down.
        Assert.Equal(["media.pakra", "spriteatlas/icons", "ui/hello.pakra", "ui/outer.pakra"], manifest.BundleNames);
        Assert.Equal(["spriteatlas/icons", "ui/hello.pakra"], manifest.Dependencies("ui/outer.pakra"));
        Assert.Equal(BundleHash.OfFile(Path.Combine(output, "ui", "hello.pakra")), manifest.Hash("ui/hello.pakra"));

        var list = ResourceList.ReadBuiltIn(File.ReadAllText(Path.Combine(output, "files.txt")));
        Assert.True(list.IsUsable, list.Problem);
        foreach (var entry in list.Entries!)
        {
            var bytes = File.ReadAllBytes(Path.Combine(output, entry.ResName));
            // MD5 and length are computed again from the file on disk, so a list written before a
            // file got its final bytes would fail here.
            Assert.Equal((Convert.ToHexStringLower(MD5.HashData(bytes)), (long)bytes.Length), (entry.ResMD5, entry.ResSize));
        }
        // The expected names are in list order and leave out files.txt and versiontime.txt, which
        // describe the pack and are not entries of it.
        Assert.Equal(["data", "lua/lua.pakra", "lua/lua_ui.pakra", "media.pakra", "readme.txt", "spriteatlas/icons", "ui/hello.pakra", "ui/outer.pakra"],
            list.Entries!.Select(e => e.ResName));
        // The first pack into an empty output folder gets stamp 1.
        Assert.Equal("1", File.ReadAllText(Path.Combine(output, "versiontime.txt")));
    }

    [Fact]
    public void Packing_twice_gives_the_same_bytes_and_a_second_pack_rebuilds_only_what_changed()
    {
        Assert.Equal(0, _fixture.Pack(_fixture.Out("a")).Code);
        Assert.Equal(0, _fixture.Pack(_fixture.Out("b")).Code);
        // Files takes in the packer's state files too, so a time or an output path written into
        // one of them would break this comparison.
        Assert.Equal(PackFixture.Files(_fixture.Out("a")), PackFixture.Files(_fixture.Out("b")));

        var again = _fixture.Pack(_fixture.Out("a"));
        // The seven are data, the two script bundles, media.pakra, readme.txt, spriteatlas/icons
        // and ui/hello.pakra. With nothing changed, the stamp stays at 1.
        Assert.Contains("0 new, 0 changed, 0 removed, 7 unchanged; version stamp 1", again.Out);

        var before = PackFixture.Files(_fixture.Out("a"));
        _fixture.Write("bundles/media.pakra/notes.txt", "changed notes");
        Directory.Delete(Path.Combine(_fixture.Source, "files"), recursive: true);
        var changed = _fixture.Pack(_fixture.Out("a"));
        Assert.Matches(@"media\.pakra\s+bundle\s+[\d,]+\s+changed", changed.Out);
        // The manifest was not edited, but it records the hash of media.pakra, so new bytes there
        // change the manifest as well.
        Assert.Matches(@"data\s+manifest\s+[\d,]+\s+changed", changed.Out);
        Assert.Matches(@"readme\.txt\s+removed\s+[\d,]+\s+removed", changed.Out);
        // The earlier seven split into two changed (media.pakra and data), one removed
        // (readme.txt) and four unchanged. One pack raises the stamp by one, however many files
        // differ.
        Assert.Contains("0 new, 2 changed, 1 removed, 4 unchanged; version stamp 2", changed.Out);
        var after = PackFixture.Files(_fixture.Out("a"));
        Assert.False(after.ContainsKey("readme.txt"));
        Assert.Equal(before["ui/hello.pakra"], after["ui/hello.pakra"]);
    }

    [Theory]
    [InlineData(true, false, false, "bundle")]
    [InlineData(false, false, false, "scrambled")]
    [InlineData(false, true, false, "raw")]
    [InlineData(false, false, true, "raw")]
    public void Scripts_become_script_bundles_or_loose_files_scrambled_unless_byte_or_debug_mode(bool bundleMode, bool byteMode, bool debugMode, string expected)
    {
        // The raw string starts with two dollar signs, so single braces are plain JSON and double
        // braces insert values. This overwrites the fixture's settings file before packing.
        _fixture.Write("LuaGameSettingsCo.json", $$"""{"AppName": "Fixture", "LuaBundleMode": {{Json(bundleMode)}}, "LuaByteMode": {{Json(byteMode)}}, "DebugMode": {{Json(debugMode)}}}""");
        string output = _fixture.Out();
        Assert.Equal(0, _fixture.Pack(output).Code);
        string source = File.ReadAllText(Path.Combine(_fixture.Source, "lua", "ui", "hello.lua"));
        // In bundle mode the folder lua/ui becomes lua_ui.pakra and the script is stored as
        // hello.lua.bytes. The loose file must not be there as well.
        if (expected == "bundle")
        {
            using var bundle = ResourceBundle.Open(Path.Combine(output, "lua", "lua_ui.pakra"));
            Assert.Equal(source, Encoding.UTF8.GetString(bundle.ReadBytes("hello.lua.bytes")));
            Assert.False(File.Exists(Path.Combine(output, "lua", "ui", "hello.lua")));
            return;
        }
        string loose = File.ReadAllText(Path.Combine(output, "lua", "ui", "hello.lua"));
        // The key comes from the BuildData.json beside the test assembly. Running Transform with
        // it over the scrambled text must give the source back, so the packer has to use the same
        // key.
        string key = Emberkit.Shell.Framework.Config.BuildData.LoadFile(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json")).ScriptScramblerKey;
        Assert.Equal(source, expected == "raw" ? loose : MD5Tools.Transform(loose, key));
        // Without this check, a pack that left the script as it was could not be told apart by its
        // own text.
        if (expected == "scrambled") Assert.NotEqual(source, loose);
    }

    /// <summary>
    /// A C# bool turns into "True" or "False" as text, which JSON does not accept.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";

    [Fact]
    public void The_server_layout_holds_the_list_stamp_and_files_under_the_version_folder_and_keeps_other_versions()
    {
        string server = _fixture.Out("server");
        Directory.CreateDirectory(Path.Combine(server, "android"));
        // Entries are separated by '#', each a version and its current folder. The pack is for
        // vR1, so r0 becomes r1 there while the vR0 entry must come through untouched.
        File.WriteAllText(Path.Combine(server, "android", "serverresourcedir.txt"), "vR0:r9#vR1:r0");
        Assert.Equal(0, _fixture.Pack(_fixture.Out(), "--server", server).Code);
        Assert.Equal("vR0:r9#vR1:r1", File.ReadAllText(Path.Combine(server, "android", "serverresourcedir.txt")));
        // The state file and the history folder are the two things in the output that must not
        // reach the server.
        Assert.Equal(PackFixture.Files(_fixture.Out()).Where(f => f.Key != ".packstate" && !f.Key.StartsWith(Emberkit.Tool.Pack.PackState.HistoryFolder + "/", StringComparison.Ordinal)), PackFixture.Files(Path.Combine(server, "android", "vR1", "r1")));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the action that spoils the source, and two
    /// pieces of text the error must contain: the place and the reason.
    /// </summary>
    public static TheoryData<string, Action<PackFixture>, string, string> Faults() => new()
    {
        { "missing picture", f => File.Delete(Path.Combine(f.Source, "bundles", "media.pakra", "frame.png")),
            "media.pakra/frame.sprite.json", "a referenced asset is missing" },
        { "missing bundle", f => f.Write("bundles/ui/bad.pakra/bad.template.json", """{"name": "b", "components": [{"type": "Image", "fields": {"sprite": {"resource": "nowhere:x"}}}]}"""),
            "ui/bad.pakra/bad.template.json", "a referenced asset is missing: there is no bundle \"nowhere\"" },
        { "cycle", f =>
            {
                f.Write("bundles/a/a.template.json", """{"name": "a", "components": [{"type": "Image", "fields": {"sprite": {"resource": "b:b"}}}]}""");
                // This reference closes the loop a -> b -> a, and the error names this template,
                // the one that points back to a.
                f.Write("bundles/b/b.template.json", """{"name": "b", "components": [{"type": "Image", "fields": {"sprite": {"resource": "a:a"}}}]}""");
            }, "bundles/b/b.template.json", "a dependency cycle: a -> b -> a" },
        { "asset names colliding", f => f.Write("bundles/media.pakra/NOTES.txt", "again"),
            "media.pakra/", "collides with" },
        { "bundle names colliding", f => f.Write("bundles/UI/hello.pakra/x.txt", "x"),
            "bundles/", "the bundle name collides with" },
        { "reference leaving the folder", f => f.Write("bundles/ui/up.pakra/up.template.json", """{"name": "u", "components": [{"type": "Image", "fields": {"sprite": {"resource": "../media.pakra:frame"}}}]}"""),
            "ui/up.pakra/up.template.json", "leaves the bundle folder" },
        { "link leaving the source", f => File.CreateSymbolicLink(Path.Combine(f.Source, "files", "passwd"), "/etc/passwd"),
            "files/passwd", "the name leaves the source folder" },
        { "undecodable picture", f => f.Write("bundles/media.pakra/frame.png", "not a picture"),
            "media.pakra/frame.png", "cannot be decoded" },
        { "undecodable template", f => f.Write("bundles/ui/hello.pakra/hello.template.json", "{ broken"),
            "ui/hello.pakra/hello.template.json", "cannot be decoded" },
        { "line break in a name", f => f.Write("files/a\nb.txt", "x"), "files/a\nb.txt", "control character" },
        { "bar in a name", f => f.Write("files/a|b.txt", "x"), "files/a|b.txt", "which a list line or an address cannot carry" },
        { "percent in a name", f => f.Write("files/a%2e.txt", "x"), "files/a%2e.txt", "which a list line or an address cannot carry" },
        { "hash in a name", f => f.Write("files/a#b.txt", "x"), "files/a#b.txt", "which would cut its address" },
        { "question mark in a name", f => f.Write("files/a?b.txt", "x"), "files/a?b.txt", "which would cut its address" },
        { "a file where a bundle needs its folder", f => f.Write("files/ui", "x"), "files/ui", "needs the folder \"ui\"" },
        { "named pipe", f =>
            {
                Directory.CreateDirectory(Path.Combine(f.Source, "files"));
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(f.Source, "files", "pipe"))!;
                // The pipe must exist before packing starts, so the helper program has to finish
                // first. Reading a pipe that has no writer would block, so the packer must
                // recognise it by its type.
                mkfifo.WaitForExit();
            }, "files/pipe", "is a named pipe, not a plain file" },
        { "file over 2 GiB", f =>
            {
                using var big = File.Create(Path.Combine(f.Write("files/huge.bin", ""), ""));
                // One byte more than the longest byte array .NET allows, which makes 2,147,483,592
                // bytes. Setting the length avoids writing that much data.
                big.SetLength(Array.MaxLength + 1L);
            }, "files/huge.bin", "a packed file holds at most" },
    };

    [Theory]
    [InlineData("")]
    [InlineData("lua/out")]
    [InlineData("files")]
    public void An_output_folder_that_mixes_with_the_source_is_refused_before_anything_is_written(string below)
    {
        // The rows cover the source folder itself, a new folder inside it and one that already
        // holds sources.
        string output = below.Length == 0 ? _fixture.Source : Path.Combine(_fixture.Source, below);
        var before = PackFixture.Files(_fixture.Source);
        var (code, _, err) = _fixture.Pack(output);
        Assert.Equal(1, code);
        Assert.Contains("would mix with the source", err);
        // Names are compared, so a list, stamp or state file written before the refusal would show
        // up as an extra key.
        Assert.Equal(before.Keys, PackFixture.Files(_fixture.Source).Keys);
    }

    [Fact]
    public void A_loose_file_that_becomes_a_folder_and_back_packs_into_the_same_output()
    {
        string output = _fixture.Out();
        string file = _fixture.Write("files/shape", "a file first");
        Assert.Equal(0, _fixture.Pack(output).Code);
        File.Delete(file);
        _fixture.Write("files/shape/inner.txt", "now a folder");
        // A folder cannot be made while the earlier output file "shape" stands in its place, so
        // the packer has to remove the old output first. The third pack needs the same in the
        // other direction.
        var (code, _, err) = _fixture.Pack(output);
        Assert.True(code == 0, err);
        Assert.Equal("now a folder", File.ReadAllText(Path.Combine(output, "shape", "inner.txt")));
        Directory.Delete(Path.Combine(_fixture.Source, "files", "shape"), recursive: true);
        _fixture.Write("files/shape", "a file again");
        (code, _, err) = _fixture.Pack(output);
        Assert.True(code == 0, err);
        Assert.Equal("a file again", File.ReadAllText(Path.Combine(output, "shape")));
        // A list line starts with the name followed by a bar, so this matches the entry for the
        // loose file and not one for a path below it.
        Assert.Contains("shape|", File.ReadAllText(Path.Combine(output, ResourceList.FileName)));
        Assert.DoesNotContain("shape/inner.txt", File.ReadAllText(Path.Combine(output, ResourceList.FileName)));
    }

    [Fact]
    public void An_output_that_cannot_be_written_names_its_source_file()
    {
        string output = _fixture.Out();
        string file = _fixture.Write("files/blocked.txt", "x");
        // Something not made by the packer stands where the output goes.
        Directory.CreateDirectory(Path.Combine(output, "blocked.txt", "someone's"));
        var (code, _, err) = _fixture.Pack(output);
        Assert.Equal(1, code);
        // Write returned the full source path, so the message must lead back to the file the user
        // can act on, not just to the blocked output.
        Assert.Contains(file + ": cannot be written to", err);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_source_that_cannot_be_packed_names_the_file_and_the_reason_and_exits_with_1(string what, Action<PackFixture> spoil, string file, string reason)
    {
        // The source is spoiled before the one and only pack, so the error cannot depend on state
        // from an earlier run.
        spoil(_fixture);
        var (code, _, err) = _fixture.Pack(_fixture.Out());
        Assert.True(code == 1, $"{what}: exit {code}, {err}");
        Assert.Contains(file, err);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void Bundle_list_and_cat_show_a_bundle_and_a_damaged_one_exits_with_1()
    {
        string output = _fixture.Out();
        _fixture.Pack(output);
        string bundle = Path.Combine(output, "media.pakra");
        var (code, list, _) = PackFixture.Cli("bundle", "list", bundle);
        Assert.Equal(0, code);
        // The size is that of the text "Fixture notes: a text asset." with its line break, 28 + 1
        // = 29 bytes.
        Assert.Matches(@"notes\.txt\s+data\s+29\s+[0-9a-f]{32}", list);
        Assert.EndsWith("13 assets" + Environment.NewLine, list);

        using var raw = new MemoryStream();
        // Called directly because cat writes raw bytes to a stream, while PackFixture.Cli captures
        // text. The name "notes" is given without its extension and still finds notes.txt.
        Assert.Equal(0, Commands.BundleCommand.Run(["cat", bundle, "notes"], TextWriter.Null, TextWriter.Null, raw));
        Assert.Equal("Fixture notes: a text asset.\n", Encoding.UTF8.GetString(raw.ToArray()));

        var bytes = File.ReadAllBytes(bundle);
        // Cutting the last five bytes leaves a file that begins correctly but is incomplete.
        File.WriteAllBytes(bundle, bytes[..^5]);
        var (badCode, _, err) = PackFixture.Cli("bundle", "list", bundle);
        Assert.Equal(1, badCode);
        Assert.Contains($"bundle \"{bundle}\": the file is", err);
    }

    [Fact]
    public void The_package_built_in_data_is_the_packed_fixture_game()
    {
        // Regenerate with the command in docs/pack.md when the fixture changes.
        var fresh = _fixture.Out("fresh");
        // Packs the repository's own fixture folder, not the scratch copy, because the scratch
        // copy has an extra font that would change media.pakra.
        Assert.Equal(0, PackFixture.Cli("pack", Path.Combine(PackFixture.RepoRoot, "samples", "fixture"), fresh).Code);
        var committed = PackFixture.Files(Path.Combine(PackFixture.RepoRoot, "src", "Emberkit.Shell", "package", "data"));
        // Only .packstate is left out, so whatever else the pack writes must match the committed
        // folder in name and bytes.
        Assert.Equal(PackFixture.Files(fresh).Where(f => f.Key != ".packstate"), committed);
    }
}
