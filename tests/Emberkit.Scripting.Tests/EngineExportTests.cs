/*
 * Runs Lua snippets against a live GameHost and checks what they return, or what the host sees
 * afterwards. The constructor starts a ScriptVM that writes to the host's log, and xUnit builds a
 * new instance for each test, so globals and scene objects set up in one test belong to that
 * test's VM and host. Scripts often leave state in Lua globals, the host is stepped with Step or
 * RunFrames, and a second DoString reads the result.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Settings;
using Emberkit.Scripting.Engine;

namespace Emberkit.Scripting.Tests;

public sealed class EngineExportTests : IDisposable
{
    /// <summary>
    /// A fixed step of 0.1 seconds makes time depend on the frame count alone, so tests can predict
    /// DeltaTime and the frame on which a wait ends.
    /// </summary>
    private readonly GameHost _host = new() { Time = { FixedFrameStep = 0.1 } };
    private readonly ScriptVM _vm;

    public EngineExportTests()
    {
        _vm = new ScriptVM(new ScriptVMOptions { Log = _host.Log });
        _vm.Start();
    }

    /// <summary>
    /// The VM goes first because it was given the host's log and must not outlive the host.
    /// </summary>
    public void Dispose()
    {
        _vm.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ScenesObjectsAndTransforms()
    {
        var r = _vm.DoString("""
            local root = SceneObject('Root')
            local child = SceneObject('Child', root)
            root.Transform.LocalPosition = Vector3(1, 2, 3)
            child.Transform.LocalPosition = Vector3(0, 1, 0)
            local found = SceneObject.Find('Root/Child')
            local copy = SceneObject.Instantiate(root)
            return child.Transform.Position, found == child, root:FirstComponent('Transform') == root.Transform,
                   child.Transform.Parent == root.Transform, root.ChildCount, copy.Name, copy.ChildCount,
                   root.Transform:Find('Child').SceneObject == child, #root.Children
            """, "scene.lua");
        // The child's world position is its local (0, 1, 0) plus the root's (1, 2, 3), with no
        // rotation or scale set.
        Assert.Equal(new Vector3(1, 3, 3), r[0]);
        // The range 1..5 excludes its end, so it covers results 1 to 4: three identity checks and
        // the root's ChildCount. The equality checks need the same engine object to compare equal
        // in Lua however it was reached.
        Assert.Equal(new object?[] { true, true, true, 1L }, r[1..5]);
        Assert.Equal(1L, r[6]);
        Assert.Equal(true, r[7]);
        Assert.Equal(1L, r[8]);
    }

    [Fact]
    public void DestroyedObjectsReadAsNull()
    {
        _vm.DoString("""
            target = SceneObject('Doomed')
            SceneObject.Destroy(target)
            """);
        // Destroy does not take effect at once: the object still reads as alive until the host has
        // stepped a frame.
        Assert.Equal(new object?[] { false, false }, _vm.DoString("return IsNull(target), target:IsNull()"));
        _host.Step();
        Assert.Equal(new object?[] { true, true, true }, _vm.DoString("return IsNull(target), target:IsNull(), IsNull(nil)"));
        // Once destroyed, member reads and method calls raise script errors, while IsNull and
        // tostring keep working, so a script can still test and print a stale reference.
        var e = Assert.Throws<ScriptException>(() => _vm.DoString("return target.Name", "dead.lua"));
        Assert.Contains("destroyed SceneObject", e.Message);
        Assert.Throws<ScriptException>(() => _vm.DoString("target:SetActive(true)"));
        Assert.Contains("(destroyed)", (string)_vm.DoString("return tostring(target)")[0]!);
    }

    [Fact]
    public void ActiveFlagAndComponentsByName()
    {
        var go = new SceneObject("Host object");
        go.AttachComponent<ScriptFrameDriver>();
        _vm.SetGlobal("go", go);
        var r = _vm.DoString("""
            go:SetActive(false)
            local a = go.IsSelfActive
            go:SetActive(true)
            local d = go:FirstComponent('ScriptFrameDriver')
            return a, go.IsSelfActive, d ~= nil, go:FirstComponent('Nope'), #go:AllComponents('Component')
            """);
        // A component name that matches nothing gives nil rather than an error.
        Assert.Equal(new object?[] { false, true, true, null, 0L }, r);
    }

    [Fact]
    public void UiGraphicsAreReachable()
    {
        var r = _vm.DoString("""
            local go = SceneObject('Panel')
            local img = go:AttachComponent('Image')
            img.Color = Color(1, 0, 0, 0.5)
            return img.Color.a, go:FirstComponent('Graphic') == img, ImageMode.Sliced
            """);
        Assert.Equal(0.5, (double)r[0]!, 5);
        // Looking up 'Graphic' returns the very Image that was attached, and ImageMode.Sliced
        // reaches Lua as the integer 1.
        Assert.Equal(true, r[1]);
        Assert.Equal(1L, r[2]);
    }

    [Fact]
    public void UiControlsTakeScriptListeners()
    {
        var r = _vm.DoString("""
            local go = SceneObject('Button')
            local b = go:AttachComponent('Button')
            clicks = 0
            b.OnClick:Subscribe(function() clicks = clicks + 1 end)
            b.OnClick:Invoke()
            b.OnClick:Invoke()
            return clicks, b.OnClick.ListenerCount
            """);
        // One subscribed function invoked twice gives two clicks but still counts as one listener.
        Assert.Equal(new object?[] { 2L, 1L }, r);
    }

    [Fact]
    public void FrameDriverStepsTheEventTables()
    {
        _vm.DoString("""
            frames, lates, fixeds, lastDt = 0, 0, 0, nil
            UpdateEvent:Add(function(dt, udt) frames = frames + 1 lastDt = dt end)
            AfterUpdateEvent:Add(function() lates = lates + 1 end)
            FixedStepEvent:Add(function(f) fixeds = fixeds + 1 end)
            """);
        var go = new SceneObject("Driver");
        // The driver forwards frames to this VM's event tables, so VM has to be set before the
        // frames run.
        go.AttachComponent<ScriptFrameDriver>().VM = _vm;
        _host.RunFrames(3);
        var r = _vm.DoString("return frames, lates, fixeds > 0, lastDt, Time.DeltaTime, Time.FrameCount");
        Assert.Equal(3L, r[0]);
        Assert.Equal(3L, r[1]);
        // Update and after-update handlers must run once per frame, three times here. The fixed
        // handler is only required to have run, which keeps the test independent of the length of
        // a fixed step.
        Assert.Equal(true, r[2]);
        Assert.Equal(0.1, (double)r[3]!, 5);
        Assert.Equal(3L, r[5]);
    }

    [Fact]
    public void ScriptCoroutineRunsAsResumableTask()
    {
        _vm.DoString("""
            steps = {}
            function Routine(tag)
              steps[#steps + 1] = tag .. ':start@' .. Time.FrameCount
              coroutine.yield()
              steps[#steps + 1] = 'next@' .. Time.FrameCount
              coroutine.yield(0.25)
              steps[#steps + 1] = 'after wait@' .. Time.FrameCount
              return 'done'
            end
            """);
        var routine = new ScriptRoutine(_vm.GetFunction("Routine")!, "r");
        var task = _host.Tasks.Start(routine);
        _host.RunFrames(6);
        Assert.True(task.IsDone);
        Assert.Null(task.Error);
        Assert.Equal(new object?[] { "done" }, routine.Results);
        // A bare yield resumes on the next frame, from 0 to 1. The yield of 0.25 seconds then
        // needs three frames of 0.1, since 0.2 is too short and 0.3 is enough, so it resumes on
        // frame 4. Six frames leave room to finish.
        Assert.Equal("r:start@0,next@1,after wait@4", _vm.DoString("return table.concat(steps, ',')")[0]);
    }

    [Fact]
    public void CoroutineErrorEndsTheTaskWithTheScriptMessage()
    {
        _vm.DoString("function Bad() coroutine.yield() error('inside routine') end", "co.lua");
        var task = _host.Tasks.Start(new ScriptRoutine(_vm.GetFunction("Bad")!));
        // The first yield puts the error in a later resume. RunFrames must not throw it; the task
        // ends and carries it in Error.
        _host.RunFrames(2);
        Assert.True(task.IsDone);
        Assert.Contains("co.lua:1: inside routine", Assert.IsType<ScriptException>(task.Error).Message);
    }

    [Fact]
    public void PersistentSettingsAndLog()
    {
        string dir = Directory.CreateTempSubdirectory("ek-settings-").FullName;
        try
        {
            // Declared inside the try block, the store is disposed before the finally block
            // deletes its folder. It must also be registered with the host before the script uses
            // Settings.
            using var store = PersistentSettings.Open(dir);
            _host.SetService(store);
            var lines = new List<string>();
            _host.Log.Written += e => lines.Add(e.LevelName + " " + e.Text);
            var r = _vm.DoString("""
                Settings.SetString('LangType', 'en')
                Settings.SetInt('count', 4)
                Log.Warning('careful')
                print('printed', 1)
                return Settings.GetString('LangType'), Settings.GetInt('count'), Settings.Contains('none'), Settings.GetString('none', 'fallback')
                """);
            Assert.Equal(new object?[] { "en", 4L, false, "fallback" }, r);
            Assert.Equal("en", store.GetString("LangType"));
            Assert.Contains("warning careful", lines);
            // Script print goes to the log at info level, with its arguments joined by a tab as in
            // standard Lua.
            Assert.Contains("info printed\t1", lines);
        }
        finally { Directory.Delete(dir, true); }
    }
}
