using System.Collections;
using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;
using Emberkit.Engine.Settings;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The sound manager: background music that fades out and in when it changes, sound effects on a pool of
/// players that grows only when every player is busy, and voice lines on one player of their own. Every
/// player sits on the scene object "Group_AudioListener" (the manager's own object when the scene has
/// none). Clips come from the bundles "Audio/Music/", "Audio/Sound/" and "Audio/Hero/" + name, loaded
/// later through the resource manager; a bundle is released as soon as its clip has arrived, and sound and
/// voice clips are kept by name until <see cref="ClearSound"/>, which every music change runs unless the
/// persistent integer "tarquelignoreclearsound" is 1.
/// </summary>
[ScriptClass]
public class Lua_SoundManager : MVC_Manager
{
    /// <summary>Length of each music fade in seconds.</summary>
    public const float FADE_SEC = 0.4f;

    /// <summary>The scene object that carries the manager's players.</summary>
    public const string ListenerObjectName = "Group_AudioListener";

    /// <summary>The persistent integer that, at 1, keeps the clip cache when the music changes.</summary>
    public const string IgnoreClearSoundKey = "tarquelignoreclearsound";

    private const string MusicFolder = "Audio/Music/";
    private const string SoundFolder = "Audio/Sound/";
    private const string HeroFolder = "Audio/Hero/";

    private SceneObject? m_groupListener;
    private readonly Dictionary<string, AudioClip?> m_clipDict = new(StringComparer.Ordinal);
    private string m_curMusic = "";
    private AudioPlayer? m_musicSource;
    private readonly List<AudioPlayer> m_soundSources = new();
    private float m_musicVolume = 0.5f;
    private AudioPlayer? _heroSource;

    /// <summary>The sound manager of this shell run, set when it is created.</summary>
    public static Lua_SoundManager? Instance
    {
        get => ManagerState.Of(ShellEnvironment.Host).SoundManager;
        set => ManagerState.Of(ShellEnvironment.Host).SoundManager = value;
    }

    /// <summary>Music volume 0..1; a change applies to the music at once.</summary>
    public float MusicVolume
    {
        get => m_musicVolume;
        set
        {
            m_musicVolume = Math.Clamp(value, 0f, 1f);
            if (m_musicSource is not null) m_musicSource.Volume = m_musicVolume;
        }
    }

    /// <summary>Volume 0..1 of sounds and voice lines; applies from the next one played.</summary>
    public float SoundVolume { get; set; } = 0.5f;

    /// <summary>The player of the music (host code and tests).</summary>
    [ScriptHidden]
    public AudioPlayer? MusicSource => m_musicSource;

    /// <summary>The players of sound effects, in the order they were added (host code and tests).</summary>
    [ScriptHidden]
    public IReadOnlyList<AudioPlayer> SoundSources => m_soundSources;

    /// <summary>The names the clip cache holds (host code and tests).</summary>
    [ScriptHidden]
    public IReadOnlyCollection<string> CachedNames => m_clipDict.Keys;

    /// <summary>Made by the start-up command (third manager).</summary>
    public Lua_SoundManager() { }

    /// <summary>Becomes <see cref="Instance"/> and takes the music player of "Group_AudioListener" (or of its own object), adding a looping one if there is none.</summary>
    protected override void Awake()
    {
        Instance = this;
        m_groupListener = Host.Scenes.Find(ListenerObjectName, includeInactive: true) ?? SceneObject;
        m_musicSource = m_groupListener.FirstComponent<AudioPlayer>();
        if (m_musicSource is null)
        {
            m_musicSource = m_groupListener.AttachComponent<AudioPlayer>();
            m_musicSource.Loop = true;
        }
    }

    /// <summary>
    /// Changes the music to the clip of "Audio/Music/" + <paramref name="name"/> (nothing when that name is
    /// the current music): clears the clip cache unless exempt, then fades the old music out and the new in.
    /// </summary>
    public void PlayMusic(string name)
    {
        if (string.Equals(name, m_curMusic, StringComparison.Ordinal)) return;
        var settings = Host.GetService<PersistentSettings>();
        if (settings is not null && settings.Contains(IgnoreClearSoundKey) && settings.GetInt(IgnoreClearSoundKey) == 1)
            Host.Log.Info(IgnoreClearSoundKey);
        else ClearSound();
        m_curMusic = name ?? "";
        string bundle = MusicFolder + name;
        LoadClip(bundle, clip =>
        {
            Release(bundle);
            _PlayMusic(clip);
        });
    }

    /// <summary>
    /// Plays the clip of "Audio/Sound/" + <paramref name="name"/> once, on an idle effect player, at
    /// <see cref="SoundVolume"/>; with <paramref name="timeScale"/> its pitch follows the game's time scale.
    /// When the clip cannot be found, <paramref name="spare"/> (if given) is played instead.
    /// </summary>
    public void PlaySound(string name, bool timeScale = false, string? spare = null)
    {
        if (m_clipDict.TryGetValue(name, out var cached))
        {
            if (!IsUsable(cached))
            {
                Host.Log.Warning("音效丢失：" + name);
                m_clipDict.Remove(name);
                return;
            }
            PlayEffect(cached!, timeScale);
            return;
        }
        string bundle = SoundFolder + name;
        LoadClip(bundle, clip =>
        {
            // The bundle is released on every path, the spare's included, so a missing clip holds nothing open.
            Release(bundle);
            if (clip is null && !string.IsNullOrEmpty(spare))
            {
                Host.Log.Warning("找不到音效:" + name + ":" + spare);
                PlaySound(spare, timeScale);
                return;
            }
            if (m_clipDict.ContainsKey(name))
            {
                Host.Log.Warning("已经加载过音效了" + name);
                return;
            }
            m_clipDict[name] = clip;
            if (clip is not null) PlayEffect(clip, timeScale);
        });
    }

    /// <summary>Plays the voice line "Audio/Hero/" + <paramref name="name"/> on the voice player, cutting the one that plays.</summary>
    public void PlayHeroSound(string name)
    {
        if (m_clipDict.TryGetValue(name, out var cached))
        {
            PlayHero(cached);
            return;
        }
        string bundle = HeroFolder + name;
        LoadClip(bundle, clip =>
        {
            Release(bundle);
            if (m_clipDict.ContainsKey(name)) Host.Log.Warning("已经加载过音效了" + name);
            else m_clipDict[name] = clip;
            PlayHero(m_clipDict[name]);
        });
    }

    /// <summary>Stops every effect player that plays the cached clip of <paramref name="name"/>; music and voice go on.</summary>
    public void Stop(string name)
    {
        if (!m_clipDict.TryGetValue(name, out var clip) || clip is null) return;
        foreach (var source in m_soundSources)
            if (ReferenceEquals(source.Clip, clip)) source.Stop();
    }

    /// <summary>Frees the samples of every cached clip and empties the cache.</summary>
    public void ClearSound()
    {
        Host.Log.Info("------ClearSound------");
        foreach (var (name, clip) in m_clipDict)
        {
            if (!IsUsable(clip)) continue;
            Host.Log.Info("ClearSound:" + name);
            clip!.UnloadData();
        }
        m_clipDict.Clear();
    }

    /// <summary>Starts a music change to <paramref name="clip"/> (nothing plays after the fade-out when it is nil).</summary>
    public void _PlayMusic(AudioClip? clip) => StartTask(_IEPlayMusic(clip));

    /// <summary>
    /// The music change, not started: fade the music out, free the old clip's samples, start
    /// <paramref name="clip"/> and fade it in to <see cref="MusicVolume"/>.
    /// </summary>
    public IEnumerator _IEPlayMusic(AudioClip? clip)
    {
        var fadeOut = FadeTo(0f);
        while (fadeOut.MoveNext()) yield return fadeOut.Current;
        var player = m_musicSource!;
        if (player.Clip is { } old && !ReferenceEquals(old, clip)) old.UnloadData();
        player.Clip = clip;
        player.Play();
        var fadeIn = FadeTo(m_musicVolume);
        while (fadeIn.MoveNext()) yield return fadeIn.Current;
    }

    /// <summary>
    /// Moves the music volume in a straight line to <paramref name="target"/> over <see cref="FADE_SEC"/>
    /// of game time, one step per frame. The target is kept within 0..1, as the player keeps its volume,
    /// and the last step lands on it exactly, so every fade ends.
    /// </summary>
    private IEnumerator FadeTo(float target)
    {
        var player = m_musicSource!;
        target = Math.Clamp(target, 0f, 1f);
        float from = player.Volume;
        float t = 0f;
        while (true)
        {
            t += Host.Time.DeltaTime;
            float k = Math.Min(t / FADE_SEC, 1f);
            player.Volume = k >= 1f ? target : from + (target - from) * k;
            if (player.Volume == target) yield break;
            yield return null;
        }
    }

    private void PlayEffect(AudioClip clip, bool timeScale)
    {
        AudioPlayer? source = null;
        foreach (var s in m_soundSources)
        {
            if (EngineObject.IsAlive(s) && !s.IsPlaying)
            {
                source = s;
                break;
            }
        }
        if (source is null)
        {
            source = Listener.AttachComponent<AudioPlayer>();
            m_soundSources.Add(source);
        }
        source.Pitch = timeScale ? Host.Time.TimeScale : 1f;
        source.Clip = clip;
        source.PlayOnce(clip, SoundVolume);
    }

    private void PlayHero(AudioClip? clip)
    {
        _heroSource ??= Listener.AttachComponent<AudioPlayer>();
        _heroSource.Clip = clip;
        _heroSource.Play();
        _heroSource.Volume = SoundVolume;
    }

    private SceneObject Listener => m_groupListener is { IsDestroyed: false } listener ? listener : SceneObject;

    private static bool IsUsable(AudioClip? clip) => clip is { IsLoaded: true };

    /// <summary>Asks the resource manager for the bundle's first clip; without one the request is logged and dropped.</summary>
    private void LoadClip(string bundle, Action<AudioClip?> arrived)
    {
        if (ResManager is not { } resources)
        {
            Host.Log.Warning($"[SoundManager] no resource manager to load {bundle}");
            return;
        }
        resources.LoadAsync(bundle, arrived);
    }

    /// <summary>Gives back the reference the clip's load took; the clip stays alive in the cache or the player.</summary>
    private void Release(string bundle) => ResManager?.Unload(bundle);

    /// <summary>Clears <see cref="Instance"/> if it is this manager.</summary>
    protected override void OnTeardown()
    {
        if (ReferenceEquals(ManagerState.Of(Host).SoundManager, this)) ManagerState.Of(Host).SoundManager = null;
        base.OnTeardown();
    }
}
