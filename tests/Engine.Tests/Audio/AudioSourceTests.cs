using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest, IDisposable
{
    private readonly EngineHost _host;
    private readonly NullAudioDevice _device = new();
    private readonly IAudioDevice _oldDevice = AudioSettings.Device;

    public AudioSourceTests()
    {
        // 100 ms frames keep the arithmetic plain.
        _host = EngineHost.CreateHeadless(out _, out _, stepMs: 100);
        AudioSettings.Device = _device;
        _host.RunFrame();
    }

    public void Dispose() => AudioSettings.Device = _oldDevice;

    private static AudioClip Clip(string name, double seconds) =>
        AudioClip.FromBytes(name, WavFile.Write16(new short[(int)(seconds * 1000)], 1, 1000));

    private static AudioSource Source(Vector3 position = default)
    {
        var go = new GameObject("src");
        go.Transform.Position = position;
        return go.AddComponent<AudioSource>();
    }

    [Fact]
    public void A_device_without_sound_keeps_the_last_plays_only_and_stops_growing()
    {
        // The device of a client that finds no sound device: it hears every sound of a long session.
        var s = Source();
        s.Clip = Clip("beep", 0.25);
        for (int i = 0; i < NullAudioDevice.MaxPlayed; i++) s.Play();
        int capacity = _device.Played.Capacity;
        for (int i = 0; i < 3 * NullAudioDevice.MaxPlayed; i++) { s.Volume = i == 3 * NullAudioDevice.MaxPlayed - 1 ? 0.5f : 1f; s.Play(); }
        Assert.InRange(_device.Played.Count, NullAudioDevice.MaxPlayed / 2, NullAudioDevice.MaxPlayed);
        Assert.Equal(capacity, _device.Played.Capacity);
        Assert.Equal(0.5f, _device.Played[^1].Volume, 4);
    }

    [Fact]
    public void PlayTimeRunsOnTheEngineClockUntilTheClipEnds()
    {
        var s = Source();
        s.Clip = Clip("beep", 0.25);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal("beep", Assert.Single(_device.Played).Clip);

        _host.RunFrame();
        Assert.Equal(0.1f, s.Time, 3);
        s.Pause();
        _host.RunFrames(3);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 3);
        s.UnPause();
        _host.RunFrame();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        _host.RunFrame();
        Assert.False(s.IsPlaying);

        // Looping wraps and never ends by itself; Stop ends it.
        s.Loop = true;
        s.Play();
        _host.RunFrames(12);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void WithoutAClipOrWhileDisabledNothingPlays()
    {
        var s = Source();
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Clip("beep", 1);
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Empty(_device.Played);
        // Turning a playing source off stops it.
        s.Enabled = true;
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_silent_device_keeps_only_its_last_plays_and_a_long_session_of_them_makes_nothing_more()
    {
        // A client without a sound card plays every step and call of the session on this device.
        var s = Source();
        s.Clip = Clip("step", 0.05);
        for (int i = 0; i < NullAudioDevice.MaxPlayed; i++) s.Play();
        s.Clip = Clip("call", 0.05);
        TestSupport.Allocations.None(() => { for (int i = 0; i < 3 * NullAudioDevice.MaxPlayed; i++) s.Play(); }, "a long session of plays");
        Assert.Equal(NullAudioDevice.MaxPlayed, _device.Played.Count);
        Assert.All(_device.Played, p => Assert.Equal("call", p.Clip));
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 1f / 21f)]
    [InlineData(AudioRolloffMode.Custom, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Custom, 50f, 0f)]
    public void RollOffFollowsDistance(AudioRolloffMode mode, float distance, float gain)
    {
        var curve = new RolloffCurve((0f, 1f), (1f, 0f));
        Assert.Equal(gain, AudioRolloff.Evaluate(mode, distance, 1f, 21f, curve), 4);
    }

    [Fact]
    public void PositionalLevelsComeFromTheListener()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(new Vector3(11, 0, 0));
        s.Clip = Clip("hum", 5);
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MinDistance = 1;
        s.MaxDistance = 21;
        s.Volume = 0.8f;
        s.Play();
        var voice = (NullAudioVoice)s.Voice;
        Assert.Equal((0.8f, 0f), (voice.Volume, voice.Pan));

        s.SpatialBlend = 1f;
        Assert.Equal(0.4f, voice.Volume, 4);
        Assert.Equal(1f, voice.Pan, 4);

        // The listener turns to face the source: it is then straight ahead. Levels follow each frame.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AudioListener.Volume = 0.5f;
        _host.RunFrame();
        Assert.Equal(0f, voice.Pan, 3);
        Assert.Equal(0.2f, voice.Volume, 4);

        s.SpatialBlend = 0.5f;
        Assert.Equal(0.8f * 0.75f * 0.5f, voice.Volume, 4);
        AudioListener.Volume = 1f;
    }

    [Fact]
    public void ClipAtPointPlaysOnceThenItsSourceWaitsForTheNextOneShotAsAFreshOne()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = AudioSource.PlayClipAtPoint(Clip("boom", 0.15), new Vector3(0, 0, 2), 0.6f)!;
        Assert.Equal(new Vector3(0, 0, 2), s.Transform.Position);
        Assert.Equal((1f, true), (s.SpatialBlend, s.IsPlaying));
        Assert.Equal(0.6f * 0.5f, _device.Played[^1].Volume, 4);
        Assert.Single(_device.Voices);
        // What a caller changed on its source does not reach the next one-shot.
        (s.Pitch, s.MaxDistance) = (2f, 3f);

        _host.RunFrames(3);
        Assert.Equal((false, false), (s.GameObject.ActiveSelf, s.IsPlaying));
        var next = AudioSource.PlayClipAtPoint(Clip("tick", 0.15), new Vector3(4, 0, 0), 1f)!;
        Assert.Same(s, next);
        Assert.Equal((true, true, new Vector3(4, 0, 0), "tick"), (next.GameObject.ActiveSelf, next.IsPlaying, next.Transform.Position, next.Clip!.Name));
        Assert.Equal((1f, 500f), (next.Pitch, next.MaxDistance));
        Assert.Single(_device.Voices);

        // A waiting source whose scene took it is not used again; more than the pool keeps are destroyed.
        _host.RunFrames(3);
        EngineObject.DestroyImmediate(next.GameObject);
        var many = Enumerable.Range(0, AudioSource.MaxIdleOneShots + 2).Select(_ => AudioSource.PlayClipAtPoint(Clip("boom", 0.15), Vector3.Zero)!).ToList();
        Assert.DoesNotContain(next, many);
        _host.RunFrames(3);
        Assert.Equal(2, many.Count(m => m.GameObject.IsDestroyed));
        Assert.Equal(AudioSource.MaxIdleOneShots, many.Count(m => !m.GameObject.IsDestroyed && !m.GameObject.ActiveSelf));
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void Prepared_one_shots_wait_with_their_voices_take_the_next_sounds_and_go_with_their_scene()
    {
        AudioSource.PrepareOneShots(4);
        Assert.Equal(4, _device.Voices.Count);
        var prepared = SceneManager.ActiveScene.GetRootGameObjects().Where(g => g.Name == "One shot audio").ToList();
        Assert.Equal(4, prepared.Count);
        Assert.All(prepared, g => Assert.False(g.ActiveSelf));
        _host.RunFrames(2);

        // Four sounds at once play on the prepared sources: no object, source or voice is made.
        var played = Enumerable.Range(0, 4).Select(i => AudioSource.PlayClipAtPoint(Clip("step", 0.15), new Vector3(i, 0, 0))!).ToList();
        Assert.Equal(prepared.ToHashSet(), played.Select(p => p.GameObject).ToHashSet());
        Assert.Equal(4, _device.Voices.Count);
        Assert.All(played, p => Assert.True(p.IsPlaying));
        // Filling again only tops the pool up, to its bound at most.
        _host.RunFrames(3);
        AudioSource.PrepareOneShots(1000);
        Assert.Equal(AudioSource.MaxIdleOneShots, _device.Voices.Count);

        // The scene that held them goes (its objects are destroyed at the end of the frame): the next
        // map's fill makes new ones at once, and no sound meanwhile takes one that is going.
        var old = SceneManager.ActiveScene.GetRootGameObjects().Where(g => g.Name == "One shot audio").ToList();
        foreach (var g in old) EngineObject.Destroy(g);
        AudioSource.PrepareOneShots(AudioSource.MaxIdleOneShots);
        var next = AudioSource.PlayClipAtPoint(Clip("howl", 0.15), Vector3.Zero)!;
        Assert.DoesNotContain(next.GameObject, old);
        _host.RunFrame();
        Assert.All(old, g => Assert.True(g.IsDestroyed));
        Assert.Equal(AudioSource.MaxIdleOneShots, _device.Voices.Count);
        Assert.True(next.IsPlaying);
    }
}
