/*
 * Runs a script's text once and afterwards calls the functions it defined, for tooltips, affix
 * text, and talk, quest and trigger events. LoadFile comes first and leaves the environment in
 * scriptEnv. A hook then asks Begin for a coroutine, which binds the function through Bind if
 * needed, pushes its arguments and hands over to End, which runs the call and reads any text
 * result. Scripts share the manager's one sandbox, so a hook is refused while another script call
 * is running. Release comes last, after which the object must not be called.
 */
using Client.Data;
using Client.Item;
using Client.Magic;
using Client.Roles;
using LuaState = KeraLua.Lua;

namespace Client.Script;

/// <summary>
/// One loaded script: its environment (a table whose missing names fall back to the globals; none
/// for a script run in the global environment) and its hook functions, looked up by name on their
/// first call and kept. A hook that fails (an error, a spent budget, a refused allocation) is
/// logged once with the file and the hook, and answers "" or nothing.
/// </summary>
public sealed class GameScript
{
    private readonly GameScriptMgr _mgr;
    /// <summary>Registry reference of the environment; 0 for the global environment.</summary>
    internal int scriptEnv;

    // Registry references of the bound hook functions; 0 until bound.
    internal int FSetItemTips, FSetGoodsItemTips, FGetItemTips, FGetGoodsItemTips, FGetMagicTips, FGetGoodsMagicTips,
        FGetBuffTips, FGetPriceTips, FGetStallPriceTips, FOnTalk, FOnTrigger, FOnUse, FOnAcceptQuestTalk,
        FOnCompleteQuestTalk, FOnScenarioTalk, FOnProduceSkillTalk, FOnServerCtrlTalk, FGetAffixString, FGetAffixArrayString;

    internal GameScript(GameScriptMgr mgr) { _mgr = mgr; }

    /// <summary>The script's file name as its caller gave it.</summary>
    public string FileName { get; private set; } = "";

    /// <summary>
    /// Asked of the manager on each use, since it makes a new interpreter after Destroy. The
    /// references held here are numbers in the registry of the interpreter that loaded the script
    /// and mean nothing in another one.
    /// </summary>
    private LuaSandbox Sb => _mgr.Sandbox;

    /// <summary>
    /// Loads and runs the script's text (in an environment of its own with <paramref name="NewEnv"/>); false when there is no
    /// such asset or it fails.
    /// </summary>
    public bool LoadFile(string file, LuaSandbox interp, bool NewEnv)
    {
        FileName = file;
        // A missing asset returns false without a log line; compile and run failures below are
        // reported under "CreateScript".
        if (ResMgr.GetTextAsset(file, "txt") is not { } asset) return false;
        var bytes = asset.Bytes;
        // Drops the three bytes of a UTF-8 byte order mark, which Lua's compiler would reject as
        // an unexpected symbol when loading from a buffer.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (!interp.LoadChunk(bytes, "chunk", out var err)) { _mgr.Report(file, "CreateScript", err); return false; }
        var L = interp.Main;
        if (NewEnv)
        {
            // The first upvalue of a loaded chunk is its _ENV, so replacing it makes the script's
            // global assignments land in this table. The environment also gets an empty "self"
            // table of its own. SetUpValue pops the environment and leaves the chunk on top for
            // Ref below.
            scriptEnv = interp.NewEnvironment();
            L.RawGetInteger(KeraLua.LuaRegistry.Index, scriptEnv);
            L.NewTable();
            L.SetField(-2, "self");
            L.SetUpValue(-2, 1);
        }
        // Ref pops the chunk off the main stack and gives BeginCall the registry reference it
        // takes. The reference is dropped once the chunk has run; functions it defined stay
        // reachable through the environment or the globals.
        int chunk = L.Ref(KeraLua.LuaRegistry.Index);
        try
        {
            var t = interp.BeginCall(chunk);
            if (interp.Run(t, 0, out _, out err)) { interp.EndCall(t); return true; }
        }
        finally { interp.Unref(chunk); }
        _mgr.Report(file, "CreateScript", err);
        // Hooks are bound only on later calls, so the environment is the one reference left to
        // drop after a failed run.
        interp.Unref(scriptEnv);
        scriptEnv = 0;
        return false;
    }

    /// <summary>Drops the script's references (its environment and bound hooks).</summary>
    internal void Release()
    {
        // Hooks never called are still 0 and are passed along too. The fields keep their numbers,
        // so a later hook call would skip Bind and use a dropped reference; the manager takes the
        // script out of its cache before calling this.
        foreach (var r in new[] { scriptEnv, FSetItemTips, FSetGoodsItemTips, FGetItemTips, FGetGoodsItemTips, FGetMagicTips, FGetGoodsMagicTips,
            FGetBuffTips, FGetPriceTips, FGetStallPriceTips, FOnTalk, FOnTrigger, FOnUse, FOnAcceptQuestTalk, FOnCompleteQuestTalk,
            FOnScenarioTalk, FOnProduceSkillTalk, FOnServerCtrlTalk, FGetAffixString, FGetAffixArrayString })
            Sb.Unref(r);
    }

    // ---- the hooks ----

    public void SetItemTips(UserItem item, TItemData? proto, bool compare)
    {
        if (Begin(ref FSetItemTips, "SetObjString", nameof(SetItemTips)) is not { } t) return;
        // A null proto is pushed as nil and still counts as an argument, so the count given to End
        // stays 3. The proxies are valid for this call only.
        Sb.Records.Push(t, item); Sb.Records.Push(t, proto); t.PushBoolean(compare);
        End(t, 3, nameof(SetItemTips), false);
    }

    public void SetGoodsItemTips(TItemData proto, byte quality, bool compare, int level)
    {
        // Calls the same script function as SetItemTips but with other arguments: the script has
        // to tell the two apart by what it receives. The C# name goes along so that a logged
        // failure shows which hook it was.
        if (Begin(ref FSetGoodsItemTips, "SetObjString", nameof(SetGoodsItemTips)) is not { } t) return;
        Sb.Records.Push(t, proto); t.PushInteger(quality); t.PushBoolean(compare); t.PushInteger(level);
        End(t, 4, nameof(SetGoodsItemTips), false);
    }

    public string GetItemTips(UserItem item, TItemData? proto)
    {
        if (Begin(ref FGetItemTips, "GetObjString", nameof(GetItemTips)) is not { } t) return "";
        Sb.Records.Push(t, item); Sb.Records.Push(t, proto);
        return End(t, 2, nameof(GetItemTips), true);
    }

    public string GetGoodsItemTips(TItemData proto, byte quality, int nameId)
    {
        // GetObjString serves the item, goods, skill, buff and price tips alike. Each hook keeps
        // its own reference to it, bound on that hook's first call.
        if (Begin(ref FGetGoodsItemTips, "GetObjString", nameof(GetGoodsItemTips)) is not { } t) return "";
        Sb.Records.Push(t, proto); t.PushInteger(quality); t.PushInteger(nameId);
        return End(t, 3, nameof(GetGoodsItemTips), true);
    }

    public string GetMagicTips(tagSkillData skill, TagSkillProto? proto)
    {
        if (Begin(ref FGetMagicTips, "GetObjString", nameof(GetMagicTips)) is not { } t) return "";
        Sb.Records.Push(t, skill); Sb.Records.Push(t, proto);
        return End(t, 2, nameof(GetMagicTips), true);
    }

    public string GetGoodsMagicTips(TagSkillProto? proto)
    {
        if (Begin(ref FGetGoodsMagicTips, "GetObjString", nameof(GetGoodsMagicTips)) is not { } t) return "";
        Sb.Records.Push(t, proto);
        return End(t, 1, nameof(GetGoodsMagicTips), true);
    }

    public string GetBuffTips(TagRoleBuff buff, TagBuffProto? proto)
    {
        if (Begin(ref FGetBuffTips, "GetObjString", nameof(GetBuffTips)) is not { } t) return "";
        Sb.Records.Push(t, buff); Sb.Records.Push(t, proto);
        return End(t, 2, nameof(GetBuffTips), true);
    }

    public string GetPriceTips(tagItemCost cost, bool single)
    {
        if (Begin(ref FGetPriceTips, "GetObjString", nameof(GetPriceTips)) is not { } t) return "";
        Sb.Records.Push(t, cost); t.PushBoolean(single);
        return End(t, 2, nameof(GetPriceTips), true);
    }

    public string GetStallPriceTips(tagItemCost cost)
    {
        if (Begin(ref FGetStallPriceTips, "GetObjString", nameof(GetStallPriceTips)) is not { } t) return "";
        Sb.Records.Push(t, cost);
        return End(t, 1, nameof(GetStallPriceTips), true);
    }

    public string GetAffixString(int id, float value, float value2, byte group)
    {
        if (Begin(ref FGetAffixString, "GetAffixString", nameof(GetAffixString)) is not { } t) return "";
        // The floats widen to Lua's double, so 0.1f reaches the script as about 0.1000000015; a
        // script should round before showing it.
        t.PushInteger(id); t.PushNumber(value); t.PushNumber(value2); t.PushInteger(group);
        return End(t, 4, nameof(GetAffixString), true);
    }

    public string GetAffixArrayString(UserItem item)
    {
        if (Begin(ref FGetAffixArrayString, "GetAffixArrayString", nameof(GetAffixArrayString)) is not { } t) return "";
        Sb.Records.Push(t, item);
        return End(t, 1, nameof(GetAffixArrayString), true);
    }

    public void OnTalk()
    {
        if (Begin(ref FOnTalk, "OnTalk", nameof(OnTalk)) is { } t) End(t, 0, nameof(OnTalk), false);
    }

    public void OnTrigger(int id) => CallNumbers(ref FOnTrigger, "OnTrigger", id, null);
    public void OnUse(int id) => CallNumbers(ref FOnUse, "OnUse", id, null);
    public void OnAcceptQuestTalk(int questId, int step) => CallNumbers(ref FOnAcceptQuestTalk, "OnAcceptQuestTalk", questId, step);
    public void OnCompleteQuestTalk(int questId, int step) => CallNumbers(ref FOnCompleteQuestTalk, "OnCompleteQuestTalk", questId, step);
    public void OnScenarioTalk(int id, int step) => CallNumbers(ref FOnScenarioTalk, "OnScenarioTalk", id, step);
    public void OnProduceSkillTalk(int id, int step) => CallNumbers(ref FOnProduceSkillTalk, "OnProduceSkillTalk", id, step);
    public void OnServerCtrlTalk(int id, int step) => CallNumbers(ref FOnServerCtrlTalk, "OnServerCtrlTalk", id, step);

    /// <summary>
    /// Passes one or two integers: OnTrigger(7) calls the script with (7), OnAcceptQuestTalk(12, 0)
    /// with (12, 0), since a step of 0 is still a value and only null leaves it out. The ref
    /// parameter lets Bind store the reference in the caller's field.
    /// </summary>
    private void CallNumbers(ref int fn, string luaName, int a, int? b)
    {
        if (Begin(ref fn, luaName, luaName) is not { } t) return;
        t.PushInteger(a);
        if (b is { } v) t.PushInteger(v);
        End(t, b is null ? 1 : 2, luaName, false);
    }

    /// <summary>The coroutine with the hook's function pushed; null when the script lacks it (looked up again next time).</summary>
    private LuaState? Begin(ref int fn, string luaName, string hook)
    {
        if (fn == 0 && !Bind(ref fn, luaName, hook)) return null;
        // Refuses nested calls, such as a host function that triggers a hook while a script is
        // running. The hook then answers as if the script lacked it, but with a log line.
        if (Sb.Busy) { _mgr.Report(FileName, hook, "called while another script call runs"); return null; }
        return Sb.BeginCall(fn);
    }

    private bool Bind(ref int fn, string luaName, string hook)
    {
        var L = Sb.Main;
        if (scriptEnv != 0) L.RawGetInteger(KeraLua.LuaRegistry.Index, scriptEnv);
        else L.PushGlobalTable();
        // GetField follows the environment's fallback, so a hook the script does not define itself
        // can be found among the globals.
        var type = L.GetField(-1, luaName);
        if (type == KeraLua.LuaType.Function)
        {
            // Ref pops the function, leaving just the table to pop. The reference holds this very
            // function, so a script that later assigns another one to the name does not change the
            // hook.
            fn = L.Ref(KeraLua.LuaRegistry.Index);
            L.Pop(1);
            return true;
        }
        L.Pop(2);
        // Hooks are optional, so nil passes silently; a name holding some other kind of value is
        // reported.
        if (type != KeraLua.LuaType.Nil) _mgr.Report(FileName, hook, $"'{luaName}' is a {L.TypeName(type)} value, not a function");
        return false;
    }

    private string End(LuaState t, int nargs, string hook, bool text)
    {
        if (!Sb.Run(t, nargs, out int n, out var err)) { _mgr.Report(FileName, hook, err); return ""; }
        // Only the first result counts, and only as a string or number: 42 gives "42", while nil,
        // a boolean or a table gives "". It is read before EndCall, which, as in LoadFile, follows
        // only a successful Run.
        string r = text && n > 0 && t.Type(1) is KeraLua.LuaType.String or KeraLua.LuaType.Number ? t.ToString(1, false) ?? "" : "";
        Sb.EndCall(t);
        return r;
    }

    /// <summary>
    /// Lets callers write if (script). True means only that the reference is not null, not that the
    /// script defines any particular hook.
    /// </summary>
    public static implicit operator bool(GameScript? s) => s is not null;
}
