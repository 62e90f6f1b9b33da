using Client;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.ShortcutBar;
using Client.Skill;
using Engine.Core;

namespace Bench;

/// <summary>
/// The shortcut bar on the built content: one headless frame with all seven slots cooling down (six
/// skills and the drug) and ten buffs on the local player (nine shown, each with its time bar).
/// Goal: under 0.3 ms and 0 B a frame.
/// Run: dotnet run -c Release --project bench/Bench -- bar (build the content into data/ first).
/// </summary>
public static class ShortcutBarBench
{
    public static void Run(string[] args)
    {
        string repo = BuiltContent.Repo();
        ClientContext.Reset();
        var host = EngineHost.CreateHeadless(out _, out _);
        // The frame of the world's windows, as the root component runs it.
        host.AddFrameCallback(() => GameFrameMgr.Instance.Update());
        BuiltContent.LoadUiAndTables(repo);
        var lp = new LocalPlayer { ID = 1 };
        RoleMgr.Instance.m_pLocalPlayer = lp;
        ItemMgr.Instance.Initialize();
        SkillMgr.Instance.Initialize();
        host.RunFrame();

        foreach (var id in new[] { 1, 2, 3, 4, 6 })
            SkillMgr.Instance.AddSkill(new TagSkillMsgInfo { ID = id, TypeID = id, Level = 100 });
        SocketInstance.Instance.TestServerMessage(ServerMessage.SM_HAVEITEM,
            new tagNS_ItemAdd { Item = new UserItemData { Serial = 1, Index = 0, TypeID = 1001, Count = 20 } });
        var bar = GameFrameMgr.Instance.CreateFrame(GameFrameType.ShortcutBarFrame) as ShortcutBarFrame
            ?? throw new InvalidOperationException("the shortcut bar was not built: build the content into data/ first");
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        var array = new tagNC_MagicArray { DrugID = 1001 };
        foreach (var id in new[] { -1, 1, 2, 3, 4, 6 }) array.MagicArray.Add(new tagMagicInfo { dwID = id, CanUse = true });
        SocketInstance.Instance.TestServerMessage(ServerMessage.SM_USEDMAGICARRAY, array);
        // Every skill and the drug cool down for ten minutes, longer than the measurement.
        foreach (var id in new[] { -1, 1, 2, 3, 4, 6 })
            SocketInstance.Instance.TestServerMessage(ServerMessage.SM_MAGICCOOLDOWN, new tagNS_UpdateSkillCoolDown { dwSkillID = id, nCoolDown = 60_000 });
        ItemMgr.Instance.m_mapCurStartTime[1001] = Client.Common.Tools.RunTicks;
        for (int i = 0; i < 10; i++)
        {
            var proto = SkillProtoData.Instance.FindBuffProto(1 + i % 4);
            lp.RoleBuffList.Add(new TagRoleBuff
            {
                BuffTypeID = 1 + i % 4, PersistTimeLeft = 600_000, MaxPersistTime = 600_000, WarpCount = 1 + i % 3, StartTime = Client.Common.Tools.RunTicks,
                pBuffProto = proto,
            });
        }
        TGameMessage.Broadcast(GameEventType.BuffChangeEvent, new tagRoleBuffChangeEvent { RoleID = lp.ID });
        host.RunFrame();
        if (bar.Slots.m_pBuffUIList.m_nCurShowNum != 9 || bar.Slots.m_pBtn.Any(b => b!.GetCanUse()) || bar.Slots.m_pBtn[6]!.TypeID != 1001)
            throw new InvalidOperationException("the bar is not cooling on all seven slots with nine buffs shown: "
                + $"{bar.Slots.m_pBuffUIList.m_nCurShowNum} buffs, usable {string.Join(",", bar.Slots.m_pBtn.Select(b => b!.GetCanUse()))}, "
                + $"drug {bar.Slots.m_pBtn[6]!.TypeID}");

        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 5000;
        var (us, bytes) = BuiltContent.Measure(n, host.RunFrame);
        Console.WriteLine($"one frame of the bar with 7 cooling slots and 10 buffs: {us / 1000:F3} ms, {bytes:F0} B per frame (goal < 0.3 ms, 0 B)");
    }
}
