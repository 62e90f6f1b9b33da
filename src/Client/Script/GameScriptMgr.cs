using Client.Data;
using Engine.Core;

namespace Client.Script;

/// <summary>
/// The script host: one sandboxed Lua state for the run, the scripts loaded on first use (one per
/// file, each in its own environment unless asked otherwise) and the quest strings. Script
/// failures are caught here and logged once per file, hook and message.
/// </summary>
public sealed class GameScriptMgr
{
    public const string DefineScript = "data/local/zhCN/script/define";
    public const string QuestStrings = "data/local/zhCN/quest/quest_string";
    /// <summary>Distinct failures logged at most; a broken script hovered again and again logs once.</summary>
    private const int MaxLoggedFailures = 1024;

    public static GameScriptMgr Instance => ClientContext.Current.GameScriptMgr ??= new GameScriptMgr();

    public readonly Dictionary<string, GameScript> m_mapScript = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> m_mapQuestDesc = [];
    private LuaSandbox? m_masterState;
    private string m_pData = "";
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    public GameScriptMgr()
    {
        m_masterState = NewState();
    }

    private static int s_WarmedUp;

    /// <summary>
    /// Makes and drops one state on a worker, once per process: the first state loads the interpreter's
    /// library and bindings and reads the record types' members, some 10 ms that start-up would
    /// otherwise spend on the main thread in the patcher's frames.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref s_WarmedUp, 1) != 0) return;
        _ = Task.Run(static () =>
        {
            // Only a head start: the state start-up makes says what fails.
            try { using var s = NewState(); }
            catch (Exception) { }
        });
    }

    /// <summary>
    /// Compiles the scripts' record getters on a worker, so that no script's first read of a record
    /// pays for them (start-up calls it once the login window is open).
    /// </summary>
    public static void PrepareRecordGettersInBackground() => _ = Task.Run(LuaRecords.PrepareGetters);

    /// <summary>The interpreter (made again after <see cref="Destroy"/>).</summary>
    public LuaSandbox Sandbox => m_masterState ??= NewState();

    private static LuaSandbox NewState()
    {
        var s = new LuaSandbox();
        ScriptApi.Register(s);
        return s;
    }

    /// <summary>Runs the define script in the global environment (its tables then read-only), then reads the quest strings.</summary>
    public void Initialize()
    {
        CreateScript(DefineScript, false, false);
        Sandbox.FreezeGlobals();
        LoadQuestDesc();
    }

    /// <summary>The cached script of that name, or a newly loaded one; null when there is none or it fails.</summary>
    public GameScript? CreateScript(string? file, bool reCreated, bool boNewEnv)
    {
        if (string.IsNullOrEmpty(file)) return null;
        if (m_mapScript.TryGetValue(file, out var cached))
        {
            if (!reCreated) return cached;
            m_mapScript.Remove(file);
            cached.Release();
        }
        var script = new GameScript(this);
        if (!script.LoadFile(file, Sandbox, boNewEnv)) return null;
        m_mapScript[file] = script;
        return script;
    }

    public bool LoadQuestDesc()
    {
        if (XMLReader.OpenXmlDoc(QuestStrings, "root") is not { } root) return true;
        foreach (var n in root.ChildNodes)
        {
            int id = 0;
            string value = "";
            for (int i = 0; i < n.AttributeCount; i++)
            {
                if (n.AttributeName(i) == "name") _ = int.TryParse(n.AttributeValue(i), out id);
                else if (n.AttributeName(i) == "value") value = n.AttributeValue(i);
            }
            m_mapQuestDesc.TryAdd(id, value);
        }
        return true;
    }

    public string GetQuestDesc(int id) => m_mapQuestDesc.GetValueOrDefault(id, "");

    public bool DestroyScript(string file)
    {
        if (!m_mapScript.Remove(file, out var s)) return false;
        s.Release();
        return true;
    }

    public GameScript? GetScript(string file) => m_mapScript.GetValueOrDefault(file);
    public int GetNumScripts() => m_mapScript.Count;
    public void SetData(string? data) => m_pData = data ?? "";
    public string GetData() => m_pData;
    public void RegFunc(string name) { }
    public void Update(float elapsed) { }

    /// <summary>Empties the cache, closes the interpreter and empties the quest strings.</summary>
    public void Destroy()
    {
        m_mapScript.Clear();
        m_masterState?.Dispose();
        m_masterState = null;
        m_mapQuestDesc.Clear();
    }

    /// <summary>Logs a script's failure with its file and hook, once per distinct failure.</summary>
    internal void Report(string file, string hook, string message)
    {
        string line = $"Script {file} {hook}: {message}";
        if (_logged.Count >= MaxLoggedFailures || !_logged.Add(line)) return;
        Log.Warning(line);
    }
}
