/*
 * Stands in for a real window in the tests: it builds its scene objects in code and records what
 * the manager does with it. Initialize first captures what can be seen at that moment, then builds
 * the tree and registers it for raising and name lookup. Later calls go to the journal shared with
 * the test.
 */
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.GameFrame;

using Client.Frames;

/// <summary>A window built in code: a panel with a background that catches the pointer, optional sub panels.</summary>
internal sealed class ProbeFrame(string name, List<string> journal, int subPanels = 0, bool withPanel = true) : GameFrame
{
    public GameObject? Root;
    public readonly List<UIPanel> Subs = [];
    public int Destroys;
    public GameFrameType ClassDuringInit = (GameFrameType)(-1);
    public GameFrame? FoundDuringInit;
    public IReadOnlyList<GameFrameType>? FatherChildrenDuringInit;
    public GameFrame? Father;
    public Action<ProbeFrame>? OnUpdate;

    public UIPanel? Panel => Root?.GetComponent<UIPanel>();

    public override void Initialize()
    {
        ClassDuringInit = GameFrameClass;
        // The name must be a member of GameFrameType, as Enum.Parse throws for others.
        FoundDuringInit = GameFrameMgr.Instance.GetFrame(Enum.Parse<GameFrameType>(name));
        // Copied, because the father's list changes after Initialize.
        FatherChildrenDuringInit = Father?.SubFrames.ToList();
        Root = new GameObject(name);
        if (withPanel)
        {
            Root.AddComponent<UIPanel>();
            var bg = Root.AddComponent<UISprite>();
            bg.Width = 200; bg.Height = 100;
            Root.AddComponent<UICollider>();
        }
        for (int i = 0; i < subPanels; i++)
        {
            var sub = new GameObject(name + "_Sub" + i);
            sub.Transform.SetParent(Root.Transform, false);
            Subs.Add(sub.AddComponent<UIPanel>());
        }
        AddToWndList(Root, Subs.ToArray());
        CollectComponents(Root.Transform, true);
        journal.Add("init " + name);
    }

    public override void Update()
    {
        journal.Add("update " + name);
        OnUpdate?.Invoke(this);
    }

    public override void Destroy()
    {
        // The base call queues the children before this window's own objects go.
        base.Destroy();
        Destroys++;
        journal.Add("destroy " + name);
        Destroy(Root);
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => Root != null && Root.ActiveInHierarchy;
}
