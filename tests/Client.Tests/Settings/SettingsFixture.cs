using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Platform;
using Client.Roles;
using Client.Tests.GameFrame;
using Engine.UI;

namespace Client.Tests.Settings;

/// <summary>A local player for the settings windows: the personal word, the camera and the VIP flags.</summary>
internal sealed class FakeSettingsPlayer : ISettingsPlayer
{
    public bool IsAttributeInited { get; set; } = true;
    public tagDWPlayerPersonalSet PersonalSet { get; } = new();
    public float CameraDistRate { get; set; } = 0.5f;
    public bool LimitAutoFight { get; set; }
    public bool IsVIP { get; set; }
}

/// <summary>
/// The repository's layouts on the headless UI, the settings stores loaded from a temporary data
/// folder (the role "ann" loaded), the texts the windows use, and what the stores apply recorded.
/// </summary>
internal sealed class SettingsFixture : IDisposable
{
    public readonly BoxFixture Box = new();
    public readonly List<tagNetCmd> Sent = [];
    public readonly List<(string What, int Value)> Applied = [];
    public FakeSettingsPlayer? Player { get; set; }
    /// <summary>The world's side of the settings windows.</summary>
    public readonly TestPorts.SettingsWorldFake World = new();

    public static readonly Dictionary<string, string> Texts = new()
    {
        ["Setting_Window0"] = "T:Window", ["Setting_Window1"] = "T:Full", ["Setting_Window2"] = "T:FullWindow",
        ["Close"] = "T:Off", ["CustomHotKeyWaitInput"] = "T:Wait", ["CustomHotKeyUndefine"] = "T:None",
        ["MaxAutoShoutCount"] = "T:MaxShouts",
        ["Hotkey_Task"] = "Quests", ["Hotkey_Combat"] = "Combat", ["Hotkey_Role"] = "Character",
        ["Hotkey_ScreenShot0"] = "Shot", ["HotKey_Shortcut"] = "Bar {0}",
    };

    public SettingsFixture()
    {
        DataHostParts.Install().WritePath = DataHost.GetPath;
        foreach (var (k, v) in Texts) StringTable.Instance.DataList[k] = v;
        World.LocalPlayer = () => Player;
        TestPorts.Provide<ISettingsWorld>(World);
        TestPorts.Commands(Sent.Add);
        TestPorts.Settings((setting, v) => { if (setting != "ShowFactionName") Applied.Add((setting, v)); });
        GameSet.Instance.Initialize();
        RoleConfig.Instance.Initialize("ann");
        Applied.Clear();
    }

    public FrameHarness H => Box.H;
    public static GameSet Set => GameSet.Instance;
    public static RoleConfig Cfg => RoleConfig.Instance;

    public string File(string rel) => Path.Combine(Box.Data.Root, rel);

    public T Open<T>(GameFrameType type) where T : SettingsFrameBase
    {
        var frame = (T)FrameHarness.Mgr.CreateFrame(type)!;
        frame.ShowWnd(true);
        H.Frame();
        return frame;
    }

    public static TC Get<TC>(Client.Frames.GameFrame frame, string name) where TC : class
    {
        var c = frame.GetComponent<TC>(name);
        Assert.True(c != null, name + " is not a " + typeof(TC).Name);
        return c!;
    }

    public static bool Shown(Client.Frames.GameFrame frame, string name) => frame.GetGameObject(name)?.ActiveInHierarchy == true;

    public static void Press(UIButton button) => button.OnClick();

    /// <summary>A real press and release of the pointer on a slider's bar, the given part of the way along it.</summary>
    public void PressAlong(UISlider slider, float part)
    {
        var r = slider.GameObject.GetComponent<UIWidget>()!.WorldRect;
        var p = H.Root.UIToScreen(new System.Numerics.Vector3(r.X + (r.Z - r.X) * part, (r.Y + r.W) / 2, 0));
        H.Input.MoveMouse(p.X, p.Y); H.Frame();
        H.Input.PressMouse(0); H.Frame();
        H.Input.ReleaseMouse(0); H.Frame();
    }

    /// <summary>Frames until at least ms have passed on the fake clock.</summary>
    public void Wait(int ms)
    {
        int until = global::Client.Common.Tools.RunTicks + ms;
        while (global::Client.Common.Tools.RunTicks < until) H.Frame();
    }

    public void Dispose() => Box.Dispose();
}
