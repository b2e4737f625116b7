/*
 * Runs script files whose first line starts with '#' in both our VM and the lua5.4 reference and
 * compares the printed output. A ScriptFolder holds the files, with main.lua as the entry script
 * that reaches the others through require, dofile and loadfile. The skipped line must still count,
 * so that reported line numbers match the file.
 */
using System.Text;
using Emberkit.Scripting.Tests.Support;

namespace Emberkit.Scripting.Tests;

/// <summary>Script files load as the standalone interpreter loads them, compared with lua5.4.</summary>
public class FileChunkTests
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    [Fact]
    public void FirstHashLineIsSkippedInEveryFileKeepingLineNumbers()
    {
        using var folder = new ScriptFolder();
        // DIR becomes the quoted folder path, letting the script write compiled.lua where dofile
        // finds it. The last line passes a '#' line to load, which, unlike the file loaders, does
        // not skip it.
        folder.Add("main.lua", """
            #!/usr/bin/env lua5.4
            print("main", debug.getinfo(1, "l").currentline)
            local m = require "mod"
            print("require", m.line)
            dofile "done.lua"
            print("loadfile", loadfile("loaded.lua")())
            print("comment only", select("#", loadfile("empty.lua")()))
            print(pcall(dofile, "bad.lua"))
            print(pcall(function() error("here") end))
            local f = assert(io.open(DIR .. "/compiled.lua", "wb"))
            f:write("#!compiled\n", string.dump(function() return "compiled ran" end))
            f:close()
            print(dofile "compiled.lua")
            print(load("#x\nreturn 1"))
            """.Replace("DIR", "'" + folder.Path + "'"));
        folder.Add("mod.lua", "# a comment line\r\nreturn { line = debug.getinfo(1, 'l').currentline }");
        folder.Add("done.lua", [.. Bom, .. Encoding.UTF8.GetBytes("#!shebang after a byte-order mark\n\nprint('dofile', debug.getinfo(1, 'l').currentline)")]);
        folder.Add("loaded.lua", "#\nreturn debug.getinfo(1, 'l').currentline");
        // With no newline, skipping the first line leaves an empty chunk, which loads and returns
        // no values.
        folder.Add("empty.lua", "#!no newline at all");
        folder.Add("bad.lua", "#!x\nlocal a = \n\nerror('line three')");

        var ours = folder.RunOurs();
        Assert.Equal(folder.RunReference(), ours);
        Assert.Equal("main\t2", ours[0]);
        Assert.Contains("compiled ran", ours);
    }

    [Fact]
    public void ABrokenFirstLineStillReportsItsLine()
    {
        using var folder = new ScriptFolder();
        folder.Add("main.lua", "#!/bin/lua\nx = = 1\n");
        Assert.Equal(folder.RunReference(), folder.RunOurs());
        // The error is on the file's second line and must be reported as 2, not 1.
        Assert.Equal(["uncaught: main.lua:2: unexpected symbol near '='"], folder.RunOurs());
    }
}
