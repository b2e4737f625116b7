/*
 * Exercises the sound manager against an audio device that writes what it is told into a list of
 * event strings, which the tests filter by prefix. The constructor builds the whole chain in
 * order: bundle files and their manifest on disk, the resource manager that reads them, then the
 * sound manager on top. Tests that play by name wait for background bundle reads by stepping
 * frames until a condition holds; the fade test hands over clips directly and counts frames
 * instead. Besides the events, the checks read the loaded bundles with their reference counts, the
 * cached clip names and the shell's log.
 */
using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;
using static Emberkit.Shell.Tests.Managers.BundleShelf;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>The sound manager over the recording audio device, with clips from bundles of the device copy.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly RecordingAudioDevice _device = new();
    private readonly ResourceManager _resources;
    private readonly Lua_SoundManager _sound;

    public SoundManagerTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        // A tenth of a second per frame makes the 0.4 s fade last four frames, which the expected
        // volume lists rely on.
        _shell.Host.Time.FixedFrameStep = 0.1;
        AudioSystem.Use(_shell.Host, _device);
        // The files have to be on disk before the resource manager is initialised with the
        // manifest below. The "wrong" bundle holds a picture under a sound path, so it loads but
        // yields no clip.
        new BundleShelf(Directory.CreateDirectory(Util.PersistDataPath).FullName)
            .Bundle("audio/music/theme", [], Wav("theme.wav", 2))
            .Bundle("audio/music/battle", [], Wav("battle.wav", 2))
            .Bundle("audio/sound/hit", [], Wav("hit.wav", 0.25))
            .Bundle("audio/sound/wrong", [], Png("not-a-sound.png"))
            .Bundle("audio/hero/line", [], Wav("line.wav", 1))
            .WriteManifest(AppConst.AssetDir);
        new SceneObject(Facade.GameManagerObjectName);
        new SceneObject(Lua_SoundManager.ListenerObjectName).AttachComponent<SoundListener>();
        _resources = AppFacade.Instance.AddManager<ResourceManager>();
        _resources.Initialize(AppConst.AssetDir);
        _sound = AppFacade.Instance.AddManager<Lua_SoundManager>();
    }

    public void Dispose() => _shell.Dispose();

    private List<string> Events(string prefix) => _device.Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Steps frames until <paramref name="done"/>: bundle reads run on pool threads and may take any number
    /// of frames, so these frames take no time (unless a music fade needs <paramref name="frameTime"/>) and
    /// what plays stays where it is.
    /// </summary>
    private void StepUntil(Func<bool> done, double frameTime = 0)
    {
        // The 20 s limit is real time, since frames of zero length never advance the game clock.
        // It turns a lost clip into a failed assertion instead of an endless loop.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _shell.Host.Step(frameTime);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the clip never arrived");
    }

    /// <summary>
    /// Takes the text between " vol " and the next space: "play theme at 0.000 vol 0.00 pitch 1.00
    /// loop" gives 0.
    /// </summary>
    private static float Volume(string e) => float.Parse(e.Split(" vol ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_music_change_fades_the_old_music_out_frees_it_and_fades_the_new_one_in_over_four_tenths_of_a_second()
    {
        var (theme, battle) = (AudioClip.Silence("theme", 5), AudioClip.Silence("battle", 5));
        _sound._PlayMusic(theme);
        _shell.Host.RunFrames(12);
        _sound._PlayMusic(battle);
        _shell.Host.RunFrames(12);

        // The player starts at full volume with nothing playing: theme starts silent and rises to 0.5 in four frames.
        Assert.Equal("play theme at 0.000 vol 0.00 pitch 1.00 loop", Events("play")[0]);
        // Four equal steps to 0.5 are 0.125, 0.25, 0.375 and 0.5; the device writes two decimals,
        // hence 0.13 and 0.38.
        Assert.Equal([0.13f, 0.25f, 0.38f, 0.50f], Events("set theme").Take(4).Select(Volume));
        // The fade out walks the same steps down to 0, and the old clip is unloaded once.
        Assert.Equal([0.38f, 0.25f, 0.13f, 0f], Events("set theme").Skip(4).Select(Volume));
        Assert.Equal(["unload theme"], Events("unload"));
        Assert.Equal([0.13f, 0.25f, 0.38f, 0.50f], Events("set battle").Select(Volume));
        Assert.False(theme.IsLoaded);

        // A volume outside 0..1 is taken as 1, so the fade still ends there.
        _sound.MusicVolume = 3f;
        // The first theme clip was unloaded by the change to battle, so a fresh one is needed
        // here. Twelve frames cover the four of fading out and the four of fading in.
        _sound._PlayMusic(theme = AudioClip.Silence("theme", 5));
        _shell.Host.RunFrames(12);
        // With the earlier events cleared, a fade that was still running would show up as new
        // "set" events in the next five frames.
        _device.ClearEvents();
        _shell.Host.RunFrames(5);
        Assert.Equal(1f, _sound.MusicSource!.Volume);
        Assert.Empty(Events("set"));
        Assert.True(_sound.MusicSource.IsPlaying);
    }

    [Fact]
    public void Effects_load_once_mix_on_pooled_players_fall_back_to_a_spare_and_release_their_bundles()
    {
        _shell.Host.Time.TimeScale = 0.5f;
        // Both requests are made before a frame has run. The second finds the name already
        // requested, so it is logged once and a single play event follows.
        _sound.PlaySound("hit");
        _sound.PlaySound("hit");
        StepUntil(() => Events("play hit").Count == 1 && _resources.GetLoadedBundles().Count == 0);
        Assert.Single(_shell.LogLines("已经加载过音效了hit"));

        _sound.PlaySound("hit", timeScale: true);                 // the first is still playing: a second player joins
        Assert.Equal(2, _sound.SoundSources.Count);
        Assert.Equal(2, _device.Voices.Count(v => v.IsPlaying));
        // The pitch follows the time scale of 0.5 because this call asked for it; the volume stays
        // at 0.50.
        Assert.EndsWith("vol 0.50 pitch 0.50", Events("play hit")[1]);
        _sound.Stop("never played");
        Assert.Equal(2, _device.Voices.Count(v => v.IsPlaying));
        // Stopping by name silences both players of the effect, while the unknown name before it
        // touched neither.
        _sound.Stop("hit");
        Assert.Equal(0, _device.Voices.Count(v => v.IsPlaying));
        _sound.PlaySound("hit");                                  // both idle again: the first player is reused
        Assert.Equal(2, _sound.SoundSources.Count);
        Assert.Equal(3, Events("play hit").Count);

        // The picture gives no clip, so the spare "hit" plays and raises its count from 3 to 4.
        // The log line names both.
        _sound.PlaySound("wrong", false, "hit");
        StepUntil(() => _shell.LogLines("找不到音效:wrong:hit").Any());
        Assert.Equal(4, Events("play hit").Count);
        // There is no bundle of this name. The name is cached all the same, and the two requests
        // together log the loss once.
        _sound.PlaySound("gone");
        StepUntil(() => _sound.CachedNames.Contains("gone"));
        _sound.PlaySound("gone");
        Assert.Single(_shell.LogLines("音效丢失：gone"));
        Assert.Empty(_resources.GetLoadedBundles());
    }

    [Fact]
    public void A_sound_from_a_bundle_held_elsewhere_gives_back_only_its_own_reference()
    {
        _resources.Load("audio/sound/hit");                      // the outside holder
        var bundle = _resources.GetLoadedBundles()["audio/sound/hit"].m_Bundle!;
        _sound.PlaySound("hit");
        StepUntil(() => Events("play hit").Count == 1);
        // One more frame passes before the count is read, so a release that comes after the play
        // event is included. What is left is the outside holder's single reference.
        _shell.Host.Step();
        Assert.Equal(1, _resources.GetLoadedBundles()["audio/sound/hit"].m_ReferencedCount);
        Assert.False(bundle.IsClosed);
        // This gives up the last reference, which removes the bundle from the loaded list and
        // closes it.
        _resources.Unload("audio/sound/hit");
        Assert.Empty(_resources.GetLoadedBundles());
        Assert.True(bundle.IsClosed);
    }

    [Fact]
    public void Music_of_the_same_name_changes_nothing_and_a_change_clears_the_cache_unless_exempt()
    {
        _sound.PlaySound("hit");
        _sound.PlayHeroSound("line");
        StepUntil(() => Events("play line").Count == 1 && _sound.CachedNames.Count == 2);
        // Held here so the clip itself can still be checked after the cache has dropped its names.
        var hit = _sound.SoundSources[0].Clip!;

        _shell.Settings.SetInt(Lua_SoundManager.IgnoreClearSoundKey, 1);
        _sound.PlayMusic("theme");
        // The frames need a length here because the music fades by game time; with zero-length
        // frames it would get nowhere.
        StepUntil(() => Events("play theme").Count == 1, frameTime: 0.1);
        Assert.Equal(2, _sound.CachedNames.Count);
        _sound.PlayMusic("theme");
        Assert.Empty(_shell.LogLines("ClearSound"));

        _shell.Settings.SetInt(Lua_SoundManager.IgnoreClearSoundKey, 0);
        // With the exemption off, the cache is emptied inside this call: the checks below run
        // before another frame does.
        _sound.PlayMusic("battle");
        Assert.Empty(_sound.CachedNames);
        Assert.False(hit.IsLoaded);
        // Each line is cut after its first space and the rest sorted, so the order in which the
        // cache is walked does not matter.
        Assert.Equal(["------ClearSound------", "ClearSound:hit", "ClearSound:line"],
            _shell.LogLines("ClearSound").Select(l => l[(l.IndexOf(' ') + 1)..]).Order(StringComparer.Ordinal));
        StepUntil(() => Events("play battle").Count == 1, frameTime: 0.1);
        Assert.Empty(_resources.GetLoadedBundles());
    }

    [Fact]
    public void Scripts_reach_the_manager_through_its_instance()
    {
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        // The volumes 0.25 and 0.75 are exact as floats, so they compare equal as doubles. The
        // fade length is not: 0.4 * 10 + 0.5 is about 4.5, which floors to the integer 4.
        var r = vm.DoString("""
            local s = Lua_SoundManager.Instance
            s.SoundVolume = 0.25
            s.MusicVolume = 0.75
            s:PlaySound("hit", true)
            s:PlayHeroSound("line")
            s:Stop("hit")
            s:ClearSound()
            return s.SoundVolume, s.MusicVolume, math.floor(Lua_SoundManager.FADE_SEC * 10 + 0.5), type(s._IEPlayMusic)
            """, "sound.lua");
        Assert.Equal(new object?[] { 0.25, 0.75, 4L, "function" }, r);
    }
}
