using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Audio;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Bench;

/// <summary>
/// The audio's share of a frame: the pool check of the audio system over nine sounds in use, and
/// the per-frame level work of positional sources around a moving listener, on the null device.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private EngineHost _host = null!;
    private AudioSys _audio = null!;
    private Transform _ears = null!;

    [Params(50)]
    public int WorldSources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        AudioSettings.Device = new NullAudioDevice();
        var clip = AudioClip.FromBytes("hum", WavFile.Write16(new short[8000], 1, 8000));
        _audio = AudioSys.Instance;
        _audio.Start(new GameObject("boot"));
        for (int i = 0; i < 9; i++)
        {
            var s = _audio.GetAudioSourceFromPool()!;
            s.Clip = clip;
            s.Loop = true;
            s.Play();
        }
        _ears = new GameObject("ears").AddComponent<AudioListener>().Transform;
        for (int i = 0; i < WorldSources; i++)
        {
            var go = new GameObject("src" + i);
            go.Transform.Position = new Vector3(i, 0, i % 7);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Play();
        }
        _host.RunFrames(3);
    }

    [Benchmark]
    public void Frame()
    {
        _ears.Position += new Vector3(0.01f, 0, 0);
        _host.RunFrame();
        _audio.Update();
    }
}
