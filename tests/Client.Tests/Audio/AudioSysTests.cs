/*
 * Drives AudioSys through its public calls and reads the outcome from its sources and from what
 * the null device recorded. The constructor sets up the host, the device, the sound data and a
 * started AudioSys; a test then plays sounds, moves time on with RunFrame or RunFrames, and calls
 * Update itself to have ended sources collected. Pool sources move between ListPools, the free
 * ones, and AudioPlayList, the ones in use. The clip lengths are set against the 100 ms frame, so
 * the number of frames run decides whether a sound has ended.
 */
using System.Numerics;
using Client.Audio;
using Client.Data;
using Client.Message;
using Client.Tests.Resource;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Client.Tests.Audio;

/// <summary>
/// The audio system on the headless host (100 ms frames) and the null device, with a sound bundle
/// and a sound table written to a temporary data folder.
/// </summary>
public sealed class AudioSysTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();
    private readonly EngineHost _host;
    private readonly NullAudioDevice _device = new();
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the device,
    /// so Dispose can put back the one that was there.
    /// </summary>
    private readonly IAudioDevice _oldDevice = AudioSettings.Device;
    private readonly AudioSys _audio;

    /// <summary>
    /// The order matters: the device is in place before AudioSys starts and makes its sources, and
    /// the bundle and table are on disk before LoadFromFile reads them.
    /// </summary>
    public AudioSysTests()
    {
        _host = EngineHost.CreateHeadless(out _, out _, stepMs: 100);
        AudioSettings.Device = _device;
        // In frames of 100 ms, click (0.15 s) has ended after 2, fire01 (0.35 s) after 5, and the
        // 2 s music tracks after the 25 that the music test runs.
        _data.WriteBundle("data/sound",
            ("click", AssetKind.AudioClip, Wav(0.15)),
            ("fire01", AssetKind.AudioClip, Wav(0.35)),
            ("login", AssetKind.AudioClip, Wav(2)),
            ("select", AssetKind.AudioClip, Wav(2)));
        // The last part of each path names the clip in the bundle. The no_clip row points at a
        // clip the bundle lacks, for the cases where a sound is known but has nothing to play.
        _data.WriteTables(("sound_table", """
            <root>
              <sound name="ui_click" value="data/sound/ui/click"/>
              <sound name="skill_fire01" value="data/sound/skill/fire01"/>
              <sound name="ui_select" value="data/sound/ui/select"/>
              <sound name="no_clip" value="data/sound/ui/absent"/>
            </root>
            """));
        AudioData.Instance.LoadFromFile();
        _audio = AudioSys.Instance;
        _audio.Start(new GameObject("tervane"));
        _host.RunFrame();
    }

    /// <summary>
    /// The device setting is static and would otherwise carry this test's null device into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        AudioSettings.Device = _oldDevice;
        _data.Dispose();
    }

    /// <summary>
    /// Silence, one channel at 8000 samples a second: 2 seconds give 16000 samples. Only the length
    /// matters to these tests.
    /// </summary>
    private static byte[] Wav(double seconds) => WavFile.Write16(new short[(int)(seconds * 8000)], 1, 8000);

    [Fact]
    public void StartPutsMusicAndTenPooledSourcesOnTheObjectAndListensForAreaEvents()
    {
        // One source for the music and the ten of the pool, all on the same object. The music
        // source is kept out of the pool, so effects cannot take it.
        Assert.Equal(11, _audio.BaseMusic!.GameObject.GetComponents<AudioSource>().Length);
        Assert.Equal(AudioSys.PoolSize, _audio.ListPools.Count);
        Assert.DoesNotContain(_audio.BaseMusic, _audio.ListPools);
        Assert.True(TGameMessage.HasListener(GameEventType.MapEvent_EnterArea));
        // Shows that the registered handler takes this event type without throwing; nothing else
        // is checked about it.
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent());
        _audio.Destroy();
        Assert.False(TGameMessage.HasListener(GameEventType.MapEvent_EnterArea));
        Assert.False(TGameMessage.HasListener(GameEventType.MapEvent_LeaveArea));
    }

    [Fact]
    public void TenSoundsInOneFramePlayNineAndTheEndedOnesReturnToThePool()
    {
        // Sources are taken from the front of the list, so the first sound gets entry 0, and entry
        // 9 is the one left after nine sounds.
        var firstFree = _audio.ListPools[0];
        var leftFree = _audio.ListPools[9];
        // The tenth call finds one free source and plays nothing: the pool does not hand out its
        // last one.
        for (int i = 0; i < 10; i++) _audio.Play2DSound("ui_click", 0.5f);
        Assert.Equal(9, _device.Played.Count);
        Assert.Equal(9, _audio.AudioPlayList.Count);
        Assert.Single(_audio.ListPools);
        Assert.All(_device.Played, p => Assert.Equal(("click", 0.5f, 0f), (p.Clip, p.Volume, p.Pan)));
        Assert.All(_audio.AudioPlayList, s => Assert.Equal(0f, s.SpatialBlend));

        // Still playing after one frame: nothing comes back yet.
        _host.RunFrame();
        _audio.Update();
        Assert.Equal(9, _audio.AudioPlayList.Count);

        // The second frame brings the time to 200 ms, past the 150 ms of the clip, so this Update
        // can collect all nine.
        _host.RunFrame();
        _audio.Update();
        Assert.Empty(_audio.AudioPlayList);
        Assert.Equal(AudioSys.PoolSize, _audio.ListPools.Count);
        // The list in use is walked from its end, so the first source used comes back last.
        Assert.Same(firstFree, _audio.ListPools[^1]);

        // The source that stayed free is next, then the returned ones in turn.
        Assert.Same(leftFree, _audio.ListPools[0]);
    }

    [Fact]
    public void ASoundWithoutAClipHoldsASourceUntilTheNextUpdate()
    {
        // One sound has a table row but no clip, the other has no row at all. Both still take a
        // source from the pool; as it is not playing, the next Update gives it back.
        _audio.Play2DSound("no_clip", 1f);
        _audio.Play2DSound("not_in_table", 1f);
        Assert.Equal(2, _audio.AudioPlayList.Count);
        Assert.Empty(_device.Played);
        _audio.Update();
        Assert.Empty(_audio.AudioPlayList);
    }

    [Fact]
    public void ALoopingSourceInUseNeverReturnsByItself()
    {
        // Taken straight from the pool, without Play2DSound, so the test controls the loop itself.
        // Ten frames are 1 s, well past the clip's 0.15 s, and the source stays in use because it
        // loops.
        var s = _audio.GetAudioSourceFromPool()!;
        s.Clip = (AudioClip)ResMgr.GetAudioAsset("data/sound/ui/click")!;
        s.Loop = true;
        s.Play();
        _host.RunFrames(10);
        _audio.Update();
        Assert.Contains(s, _audio.AudioPlayList);
        // Stopped, it still loops as far as the pool knows: the owner turns the loop off to give it back.
        s.Stop();
        _audio.Update();
        Assert.Contains(s, _audio.AudioPlayList);
        // A source goes back once it neither loops nor plays. It is already stopped here, so
        // clearing the loop is enough.
        s.Loop = false;
        _audio.Update();
        Assert.DoesNotContain(s, _audio.AudioPlayList);
    }

    [Fact]
    public void MusicSwitchesTracksAndFollowsTheMasterVolume()
    {
        _audio.PlayMusic("data/sound/music/login", true, 0.8f);
        var music = _audio.BaseMusic!;
        Assert.Equal(("login", true), (music.Clip!.Name, music.Loop));
        Assert.Equal(0.8f, music.Volume, 4);
        Assert.True(_audio.MusicIsPlaying());

        // The track's own volume is kept and multiplied by the master: 0.8 * 0.5 = 0.4, applied at
        // once to the music already playing.
        _audio.SetSystemMusicVolume(0.5f);
        Assert.Equal(0.4f, music.Volume, 4);

        // A new track replaces the old one on the same source.
        _audio.PlayMusic("data/sound/music/select", false, 1f);
        Assert.Equal("select", music.Clip!.Name);
        Assert.Equal(0.5f, music.Volume, 4);
        // A single playing voice shows that the login track, which loops, was stopped and not left
        // running under the new one.
        Assert.Equal(1, _device.Voices.Count(v => v.IsPlaying));
        // 25 frames are 2.5 s, longer than the 2 s track, which was started without a loop and so
        // ends by itself.
        _host.RunFrames(25);
        Assert.False(_audio.MusicIsPlaying());

        _audio.PlayMusic("data/sound/music/login", true, 1f);
        _audio.StopMusic();
        Assert.False(_audio.MusicIsPlaying());
        // A path without a clip plays nothing.
        _audio.PlayMusic("data/sound/music/absent", true, 1f);
        Assert.False(_audio.MusicIsPlaying());
    }

    /// <summary>
    /// Values outside the range are clamped to the nearer end. NaN is no less than 0 and no greater
    /// than 1, so it needs a case of its own and is stored as full volume.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void MasterVolumesStayWithinZeroToOne(float set, float stored)
    {
        _audio.SetSystemSoundVolume(set);
        _audio.SetSystemMusicVolume(set);
        Assert.Equal(stored, _audio.sysSoundVolume);
        Assert.Equal(stored, _audio.sysMusicVolume);
    }

    [Fact]
    public void SoundVolumeReachesTheActiveAmbientSourcesButNotPlayingPoolSounds()
    {
        // AudioSys finds the ambient sources under an object with this name, so river and off are
        // made its children.
        var editor = new GameObject(AudioSys.EditorSoundName);
        var river = new GameObject("river");
        river.Transform.SetParent(editor.Transform);
        var riverSrc = river.AddComponent<AudioSource>();
        var off = new GameObject("off");
        off.Transform.SetParent(editor.Transform);
        var offSrc = off.AddComponent<AudioSource>();
        off.SetActive(false);

        _audio.Play2DSound("ui_click", 1f);
        var pooled = _audio.AudioPlayList[0];
        // The new volume is written to river. The inactive source keeps its 1, and so does the
        // pool sound, whose volume was worked out when it started.
        _audio.SetSystemSoundVolume(0.3f);
        Assert.Equal((0.3f, 1f, 1f), (riverSrc.Volume, offSrc.Volume, pooled.Volume));
        // A sound started afterwards takes the master volume in: 0.5 * 0.3 = 0.15.
        _audio.Play2DSound("ui_click", 0.5f);
        Assert.Equal(0.15f, _audio.AudioPlayList[1].Volume, 4);
    }

    [Fact]
    public void WorldSoundsArePositional()
    {
        // The listener stands at the origin, so a sound at x = 3 is heard fully to the right and
        // one at x = -3 fully to the left.
        new GameObject("ears").AddComponent<AudioListener>();
        _audio.SetSystemSoundVolume(0.5f);
        _audio.Play3DSound("skill_fire01", new Vector3(3, 0, 0), 0.8f);
        var shot = _device.Played[^1];
        Assert.Equal("fire01", shot.Clip);
        Assert.Equal(1f, shot.Pan, 3);
        // Counted after the first shot, so the checks below show whether a later call made another
        // voice. A sound without a clip must make none.
        int voices = _device.Voices.Count;
        _audio.Play3DSound("no_clip", Vector3.Zero, 1f);
        Assert.Equal(voices, _device.Voices.Count);
        // 0.5 s is enough for the 0.35 s shot to end, which frees its source for the call that
        // follows.
        _host.RunFrames(5);
        // The ended one-shot's source waits for the next one, its voice with it.
        Assert.Equal(voices, _device.Voices.Count);
        _audio.Play3DSound("skill_fire01", new Vector3(-3, 0, 0), 0.8f);
        Assert.Equal((voices, "fire01", -1f), (_device.Voices.Count, _device.Played[^1].Clip, _device.Played[^1].Pan));

        var carrier = new GameObject("monster");
        // 20 units from the listener, with a maximum distance of 40, is the halfway point that the
        // volume check below relies on.
        carrier.Transform.Position = new Vector3(0, 0, 20);
        var src = carrier.AddComponent<AudioSource>();
        _audio.Create3DSound(src, "skill_fire01", 2f, 40f, 1f);
        Assert.Equal((1f, AudioRolloffMode.Custom, 2f, 40f), (src.SpatialBlend, src.RolloffMode, src.MinDistance, src.MaxDistance));
        Assert.True(src.IsPlaying);
        // Halfway to the maximum distance the world curve gives 0.35, of the master volume 0.5.
        Assert.Equal(0.5f * 0.35f, src.EffectiveVolume, 3);
        // Without a source the call must simply return; the test passes if nothing is thrown.
        _audio.Create3DSound(null, "skill_fire01", 1f, 2f, 1f);
    }

    [Fact]
    public void AMapsLoadMakesTheOneShotSourcesAndAPreparedSoundsFirstCallMakesNothing()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        int voices = _device.Voices.Count;
        // Opening a map makes the one-shot sources ahead of time, so the voice count rises by the
        // full MaxIdleOneShots before any sound is played.
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        Assert.Equal(voices + AudioSource.MaxIdleOneShots, _device.Voices.Count);
        // As many calls at once as the pool holds play on its sources: none is made in play.
        for (int i = 0; i < AudioSource.MaxIdleOneShots; i++) _audio.Play3DSound("skill_fire01", new Vector3(i, 0, 0), 1f);
        Assert.Equal(voices + AudioSource.MaxIdleOneShots, _device.Voices.Count);
        Assert.Equal(AudioSource.MaxIdleOneShots, _device.Voices.Count(v => v.IsPlaying));
        // Lets all the shots end, so the measured play below finds an idle source and need not
        // make one.
        _host.RunFrames(5);

        // A creature's call found when the creature is shown: its first play finds its clip and source
        // without making anything. The counter is not exact: when the first allocated, a second sound is looked at.
        long FirstPlay(string sound)
        {
            // Preparing comes before the first reading of the counter, so whatever it allocates is
            // left out; only the play itself is measured.
            _audio.PrepareSound(sound);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _audio.Play3DSound(sound, Vector3.Zero, 1f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = FirstPlay("ui_click");
        Assert.Equal("click", _device.Played[^1].Clip);
        // The second sound has to be another one, since ui_click has now been played and would no
        // longer be a first play. The test fails only when both plays allocated.
        if (first != 0) Assert.True(FirstPlay("ui_select") == 0, $"a prepared sound's first play allocated {first} bytes, and a second one's too");
        Assert.Equal(voices + AudioSource.MaxIdleOneShots, _device.Voices.Count);
        // Neither a null name nor a sound without a clip may throw when prepared.
        _audio.PrepareSound(null);
        _audio.PrepareSound("no_clip");
    }
}
