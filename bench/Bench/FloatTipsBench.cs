using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client;
using Client.Roles;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Engine.UI.Text;

namespace Bench;

/// <summary>
/// One frame of the floating texts in a big fight: 300 texts alive over 100 monsters spread in front
/// of the camera (a critical hit, a heal and a miss each), all past their pop so every one rises and
/// fades. The frame is the window's update (role lookups, anchoring, projection, depth sort,
/// placement, scale and fade) and the text layout of every label, which a fading colour redoes.
/// Goal: under 1 ms, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class FloatTipsBench
{
    private RoleFloatTipsFrame _frame = null!;
    private int _frameNo;

    private sealed class Monster : NPC
    {
        private readonly Vector3 _head;
        public Monster(int id, Vector3 head) { ID = id; _head = head; m_bGetAttribute = true; }
        public override Vector3 GetHeadPos() => _head;
    }

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        ClientContext.Reset();
        EngineState.Reset();
        Client.Platform.DataHostParts.Install().Path = rel => Path.Combine(Path.GetTempPath(), "bench-floattips-none", rel);
        Client.Platform.DataHostParts.Install().Log = _ => { };
        UILabel.DefaultFont = UIFont.Load("stxingka", File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "font", "stxingka.ttf")));
        new GameObject("UI Root(2D)").AddComponent<UIRoot>();
        new GameObject("UICamera").AddComponent<UICamera>();
        UIRoot.ScreenWidth = 1280;
        UIRoot.ScreenHeight = 720;
        new GameObject("Main Camera").AddComponent<Camera>();

        var roles = RoleMgr.Instance;
        roles.m_pLocalPlayer = new LocalPlayer { ID = 1 };
        _frame = new RoleFloatTipsFrame();
        _frame.Initialize();
        var rng = new Random(7);
        Time.RealtimeSinceStartup = 10;
        for (int i = 0; i < 100; i++)
        {
            int id = 2000001 + i;
            roles.m_roleMap[id] = new Monster(id, new Vector3((float)rng.NextDouble() * 30 - 15, 2, 5 + (float)rng.NextDouble() * 40));
            _frame.PushHPInfo(id, -1000 - i, false, true, false);
            _frame.PushHPInfo(id, 50 + i, false, false, false);
            _frame.PushHPInfo(id, 0, true, false, false);
        }
        if (_frame.m_vFloatInfoArray.Count != 300) throw new InvalidOperationException("expected 300 texts, got " + _frame.m_vFloatInfoArray.Count);
        // Past the pop and fading: ages 0.5 to 0.59 s at the start of the frame cycle, at most 1.19 s at its end.
        for (int i = 0; i < 300; i++) _frame.m_vFloatInfoArray[i].startTime = 10.5f - (i % 10) * 0.01f;
        for (int i = 0; i < 60; i++) OneFrame();
        if (_frame.m_vFloatInfoArray.Count != 300 || _frame.m_vFloatInfoArray[0].Label.Transform.LocalScale.X != 0.7f)
            throw new InvalidOperationException("the texts are not all rising");
    }

    [Benchmark]
    public int OneFrame()
    {
        // The clock runs through 0.6 s and starts again, so the texts keep moving and fading but never expire.
        Time.RealtimeSinceStartup = 11 + (_frameNo++ % 36) / 60.0;
        _frame.Update();
        int glyphs = 0;
        var list = _frame.m_vFloatInfoArray;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Label.EnsureLayout();
            glyphs += list[i].Label.Layout.GlyphCount;
        }
        return glyphs;
    }

    [GlobalCleanup]
    public void Cleanup() => _frame.Destroy();
}
