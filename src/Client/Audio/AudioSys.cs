using System.Numerics;
using Client.Data;
using Client.Message;
using Engine.Audio;
using Engine.Scene;

namespace Client.Audio;

/// <summary>
/// Music, interface sounds and world sounds. One music source; ten pooled sources for sounds
/// without position (2D); positional sounds either on a caller's source or as one-shots at a point.
/// The two master volumes come from the settings. Main thread only.
/// </summary>
public sealed class AudioSys
{
    /// <summary>Sources in the pool, the music source not counted.</summary>
    public const int PoolSize = 10;
    /// <summary>A 2D sound is dropped unless more free sources than this remain.</summary>
    public const int MinFreeSources = 2;
    /// <summary>The scene object that carries a map's ambient sources.</summary>
    public const string EditorSoundName = "EditorSound";

    /// <summary>Positional sounds are full up to the minimum distance and fade out straight to nothing at the maximum.</summary>
    public static readonly RolloffCurve WorldRolloff = new((0f, 1f), (0.1f, 1f), (0.5f, 0.35f), (1f, 0f));

    public AudioSource? BaseMusic;
    public readonly List<AudioSource> ListPools = new(PoolSize);
    public readonly List<AudioSource> AudioPlayList = new(PoolSize);
    private float _sysMusicVolume = 1f;
    private float _sysSoundVolume = 1f;
    public float playMusicVolume;

    private readonly CallBack<tagEnterMapAreaEvent> _onEnterArea;
    private readonly CallBack<tagLeaveMapAreaEvent> _onLeaveArea;
    private readonly CallBack<tagGameEvent> _onOpenMap;
    private bool _listening;

    private AudioSys()
    {
        _onEnterArea = EnterMapArea;
        _onLeaveArea = LeaveMapArea;
        _onOpenMap = OpenMap;
    }

    public static AudioSys Instance => ClientContext.Current.AudioSys ??= new AudioSys();

    public float sysMusicVolume { get => _sysMusicVolume; set => _sysMusicVolume = ClampVolume(value); }
    public float sysSoundVolume { get => _sysSoundVolume; set => _sysSoundVolume = ClampVolume(value); }

    /// <summary>Listens for the map-area events and puts the music source and the pool on the object.</summary>
    public void Start(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_listening)
        {
            TGameMessage.AddListener(GameEventType.MapEvent_EnterArea, _onEnterArea);
            TGameMessage.AddListener(GameEventType.MapEvent_LeaveArea, _onLeaveArea);
            TGameMessage.AddListener(GameEventType.OpenMap, _onOpenMap);
            _listening = true;
        }
        BaseMusic = obj.AddComponent<AudioSource>();
        ListPools.Clear();
        AudioPlayList.Clear();
        for (int i = 0; i < PoolSize; i++) ListPools.Add(obj.AddComponent<AudioSource>());
    }

    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        _listening = false;
    }

    // Area changes carry no sound of their own yet; the listeners keep the hook in place.
    private void EnterMapArea(tagEnterMapAreaEvent e) { }
    private void LeaveMapArea(tagLeaveMapAreaEvent e) { }

    // A map's scene has loaded (behind the loading screen): the one-shot sources its sounds will play
    // on are made now, in its scene, rather than one by one as more sounds play at once than before.
    private void OpenMap(tagGameEvent e) => AudioSource.PrepareOneShots(AudioSource.MaxIdleOneShots);

    /// <summary>Once per frame: sources whose sound has ended (and that do not loop) go back to the end of the pool.</summary>
    public void Update()
    {
        for (int i = AudioPlayList.Count - 1; i >= 0; i--)
        {
            var s = AudioPlayList[i];
            if (s.Loop || s.IsPlaying) continue;
            AudioPlayList.RemoveAt(i);
            ListPools.Add(s);
        }
    }

    /// <summary>Switches the music to the clip at szMusic (a path from the sound table).</summary>
    public void PlayMusic(string szMusic, bool bLoop, float fVolume)
    {
        if (!EngineObject.IsAlive(BaseMusic)) return;
        BaseMusic.Clip = ResMgr.GetMusicAsset(szMusic) as AudioClip;
        BaseMusic.Loop = bLoop;
        BaseMusic.Volume = sysMusicVolume * fVolume;
        BaseMusic.Play();
        playMusicVolume = fVolume;
    }

    public void StopMusic()
    {
        if (EngineObject.IsAlive(BaseMusic)) BaseMusic.Stop();
    }

    public bool MusicIsPlaying() => EngineObject.IsAlive(BaseMusic) && BaseMusic.IsPlaying;

    /// <summary>A sound without position from the pool; dropped when the pool runs low.</summary>
    public void Play2DSound(string szSound, float volume)
    {
        var clip = SoundClip(szSound);
        var source = GetAudioSourceFromPool();
        if (source == null) return;
        // A missing clip still takes the source: it plays nothing and returns at the next Update.
        source.Clip = clip;
        source.Volume = sysSoundVolume * volume;
        source.Spatialize = false;
        source.SpatialBlend = 0f;
        source.Play();
    }

    /// <summary>The first free source, moved to the list in use; null when fewer than two are free.</summary>
    public AudioSource? GetAudioSourceFromPool()
    {
        if (ListPools.Count < MinFreeSources) return null;
        var s = ListPools[0];
        ListPools.RemoveAt(0);
        AudioPlayList.Add(s);
        return s;
    }

    /// <summary>A positional sound on the caller's source.</summary>
    public void Create3DSound(AudioSource? source, string szSound, float minDist, float maxDist, float volume)
    {
        if (!EngineObject.IsAlive(source)) return;
        source.Clip = SoundClip(szSound);
        source.Volume = sysSoundVolume * volume;
        source.MinDistance = minDist;
        source.MaxDistance = maxDist;
        source.RolloffMode = AudioRolloffMode.Custom;
        source.CustomRolloffCurve = WorldRolloff;
        source.SpatialBlend = 1f;
        source.Play();
    }

    /// <summary>A positional one-shot at a point; skipped when the sound has no clip.</summary>
    public void Play3DSound(string szSound, Vector3 position, float volume)
    {
        var clip = SoundClip(szSound);
        if (clip == null) return;
        AudioSource.PlayClipAtPoint(clip, position, sysSoundVolume * volume);
    }

    /// <summary>The master music volume, kept within 0 to 1; the current track follows at once.</summary>
    public void SetSystemMusicVolume(float val)
    {
        sysMusicVolume = val;
        if (EngineObject.IsAlive(BaseMusic)) BaseMusic.Volume = playMusicVolume * sysMusicVolume;
    }

    /// <summary>The master sound volume, kept within 0 to 1; the map's ambient sources follow, pooled sounds keep theirs.</summary>
    public void SetSystemSoundVolume(float val)
    {
        sysSoundVolume = val;
        var editorSound = GameObject.Find(EditorSoundName);
        if (editorSound == null) return;
        foreach (var s in editorSound.GetComponentsInChildren<AudioSource>(false)) s.Volume = sysSoundVolume;
    }

    /// <summary>
    /// Finds a sound's clip ahead of its first play (a creature's calls when the creature is first
    /// shown): its first call then takes it from what is found, as every later one does.
    /// </summary>
    public void PrepareSound(string? szSound)
    {
        if (!string.IsNullOrEmpty(szSound)) SoundClip(szSound);
    }

    // The clips found by their table path: finding one takes the path apart and builds the bundle's name,
    // and a creature's call or a step asks every few frames. Forgotten with the opened bundles.
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private int _clipsGeneration;

    private AudioClip? SoundClip(string szSound)
    {
        if (_clipsGeneration != ResMgr.CacheGeneration)
        {
            _clips.Clear();
            _clipsGeneration = ResMgr.CacheGeneration;
        }
        var path = AudioData.Instance.GetFilePath(szSound);
        if (path.Length == 0) return null;
        if (_clips.TryGetValue(path, out var known)) return known;
        if (ResMgr.GetAudioAsset(path) is not AudioClip clip) return null;
        _clips[path] = clip;
        return clip;
    }

    // Not a number counts as full volume.
    private static float ClampVolume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
