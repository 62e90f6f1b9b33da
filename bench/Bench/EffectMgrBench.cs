/*
 * Times one effect frame on content that setup generates for itself. Setup writes the effect
 * template bundles to a temporary folder, points the client's data path there, registers roles,
 * starts the effects through the manager and gathers their particle systems in a list. The
 * benchmark method updates the manager and then steps that list, and setup calls the same method
 * to warm up. Cleanup destroys the manager before it deletes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client;
using Client.Effect;
using Client.Roles;
using Engine.Assets;
using Engine.Scene3D;

namespace Bench;

/// <summary>
/// One frame of 500 live particle effects from the generated templates: 100 roles each carrying a
/// buff and two bound effects, plus 200 free-standing loops. The frame is the manager's pass (role
/// checks, stop tests) and every effect's particle step. Goal: under 1 ms, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class EffectMgrBench
{
    private string _root = "";
    private EffectMgr _mgr = null!;
    private readonly List<ParticleSystem> _systems = new(512);

    /// <summary>
    /// A role made without any server message: the constructor fills in the id, the attribute flag
    /// and the scene node itself, and gives role and node the same position.
    /// </summary>
    private sealed class PlacedNpc : NPC
    {
        public PlacedNpc(int id, Vector3 at)
        {
            ID = id;
            Position = at;
            m_bGetAttribute = true;
            m_pSceneNode = new Engine.Scene.GameObject("npc_" + id);
            m_pSceneNode.Transform.Position = at;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-effects-" + Guid.NewGuid().ToString("N"));
        ClientContext.Reset();
        Client.Platform.DataHostParts.Install().Path = rel => _root + "/" + Client.Platform.DataHost.Standardize(rel);
        Client.Platform.DataHostParts.Install().Log = _ => { };
        // Assets that share a bundle must go through one writer, since each group becomes one file
        // and a second write to that path would replace the first.
        foreach (var bundle in ContentBuilder.Models.EffectTemplates.Assets().GroupBy(a => a.Bundle))
        {
            var w = new BundleWriter();
            foreach (var a in bundle) w.Add(a.Name, a.Kind, a.Bytes);
            var file = ResMgr.BundleFile(bundle.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The bundle signature leads, so the loader reads the file unciphered.
            File.WriteAllBytes(file, w.ToArray());
        }
        ResMgr.ResetCache();
        Client.Login.GameSet.Instance.m_vecSettings[Client.Login.EGameSettings.EffectDetail] = 4;
        _mgr = EffectMgr.Instance;
        _mgr.Initialize();
        var rng = new Random(5);
        // Role ids step by ten, from 100001 to 100991, so each role has its own key in the map.
        for (int i = 0; i < 100; i++)
        {
            var at = new Vector3((float)rng.NextDouble() * 60 - 30, 0, (float)rng.NextDouble() * 60 - 30);
            var role = new PlacedNpc(100001 + i * 10, at);
            RoleMgr.Instance.m_roleMap[role.ID] = role;
            _mgr.PlayBuffEffect(role.ID, 1, "buff_shield", "", EEffectScaleType.EEST_Null);
            _mgr.PlayRoleEffect(role.ID, "charge", "", EEffectScaleType.EEST_Null, "combat");
            _mgr.PlayRoleEffect(role.ID, "buff_poison", "", EEffectScaleType.EEST_Null, "combat");
        }
        // Lays the loops on a grid 20 wide and 10 deep: i = 45 gives x = 5 and, by integer
        // division, z = 2.
        for (int i = 0; i < 200; i++)
            _mgr.PlayEffect("trap_spike", new Vector3(i % 20, 0, i / 20), Vector3.One, Vector3.Zero, "scn", 0);
        if (_mgr.GetNumEffect() != 500) throw new InvalidOperationException("expected 500 effects, got " + _mgr.GetNumEffect());
        // Filled once, so the timed frame steps a plain list; it matches the manager only while
        // the set of effects stays the same.
        foreach (var e in _mgr.Effects.Values) _systems.Add(e.Particle!);
        // Warm up to the steady number of live particles.
        for (int i = 0; i < 90; i++) OneFrame();
        // Ninety steps of 1/30 s make 3 simulated seconds.
        int live = _systems.Sum(p => p.ParticleCount);
        if (live < 5000) throw new InvalidOperationException("expected the effects to be emitting, got " + live + " particles");
        Console.WriteLine("// live particles: " + live);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mgr.Destroy();
        ResMgr.ResetCache();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public int OneFrame()
    {
        _mgr.Update();
        for (int i = 0; i < _systems.Count; i++) _systems[i].Simulate(1f / 30f);
        return _mgr.GetNumEffect();
    }
}
