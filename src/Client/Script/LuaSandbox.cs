using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Client.Script;

/// <summary>
/// The one Lua state that downloaded scripts run in. Scripts see only a stripped standard library
/// (no io, os, package, debug, load, require, dofile, loadfile, string.dump, collectgarbage,
/// metatables, coroutines or bridge to the runtime), the script API as read-only tables of host
/// functions, and the records handed to them as <see cref="LuaRecords"/> proxies.
/// Every script run is a resumed coroutine under an instruction budget (a count hook that yields the
/// coroutine when the budget is spent) and the state's memory is capped by its allocator. Lua errors
/// never unwind through managed frames: host functions report failures as a marked result that a
/// Lua wrapper raises, and the allocator refuses memory only while Lua code itself is running.
/// </summary>
public sealed unsafe partial class LuaSandbox : IDisposable
{
    public const long DefaultMemoryCap = 16L << 20;
    public const int DefaultInstructionBudget = 1_000_000;
    /// <summary>Instructions between two budget checks.</summary>
    public const int HookStep = 1000;

    private readonly LuaAlloc _alloc;
    private readonly LuaHookFunction _hook;
    private readonly LuaState _main;
    private readonly int _errRef;
    private readonly int _wrapRef;
    private readonly int _readOnlyRef;
    private readonly int _freezeRef;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    // The native state calls these: they live as long as it does.
    private readonly List<LuaFunction> _functions = [];
    private LuaState? _thread;
    private int _threadRef = -1;
    private long _used;
    private bool _limitMemory;
    private int _hostDepth;
    private int _stepsLeft;
    private bool _overrun;
    private bool _refused;
    private int _depth;
    private bool _disposed;

    public LuaSandbox()
    {
        _alloc = Alloc;
        _hook = Hook;
        _main = new LuaState(_alloc, IntPtr.Zero);
        _main.OpenLibs();
        Records = new LuaRecords(this);
        if (_main.LoadBuffer(Encoding.UTF8.GetBytes(Prelude), "=sandbox", "t") != LuaStatus.OK)
            throw new InvalidOperationException("the script sandbox does not start: " + _main.ToString(-1, false));
        foreach (var fn in PatternFunctions())
        {
            _functions.Add(fn);
            _main.PushCFunction(fn);
        }
        if (_main.PCall(5, 4, 0) != LuaStatus.OK)
            throw new InvalidOperationException("the script sandbox does not start: " + _main.ToString(-1, false));
        _freezeRef = _main.Ref(LuaRegistry.Index);
        _readOnlyRef = _main.Ref(LuaRegistry.Index);
        _wrapRef = _main.Ref(LuaRegistry.Index);
        _errRef = _main.Ref(LuaRegistry.Index);
    }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryInUse => _used;
    /// <summary>The most the state may hold while script code runs.</summary>
    public long MemoryCap { get; set; } = DefaultMemoryCap;
    /// <summary>Lua instructions one script run may execute.</summary>
    public int InstructionBudget { get; set; } = DefaultInstructionBudget;
    /// <summary>Checks the budget (on by default); off only to measure what the check costs.</summary>
    public bool BudgetChecked { get; set; } = true;
    internal LuaState Main => _main;
    /// <summary>A script call is running (a host function must not start another).</summary>
    internal bool Busy => _depth > 0;
    internal LuaRecords Records { get; }

    /// <summary>The state a callback runs on, without making a wrapper for the thread each time.</summary>
    internal LuaState StateOf(IntPtr p) =>
        _thread != null && p == _thread.Handle ? _thread : p == _main.Handle ? _main : LuaState.FromIntPtr(p);

    /// <summary>
    /// Publishes a table of host functions as the read-only global <paramref name="name"/>. Each
    /// function runs under <see cref="HostCall"/>: its failure becomes a Lua error in the caller.
    /// </summary>
    internal void RegisterTable(string name, IReadOnlyList<KeyValuePair<string, LuaFunction>> functions)
    {
        var L = _main;
        L.RawGetInteger(LuaRegistry.Index, _readOnlyRef);
        L.NewTable();
        foreach (var (fname, fn) in functions)
        {
            L.RawGetInteger(LuaRegistry.Index, _wrapRef);
            _functions.Add(fn);
            L.PushCFunction(fn);
            L.PCall(1, 1, 0);
            L.SetField(-2, fname);
        }
        L.PCall(1, 1, 0);
        L.SetGlobal(name);
    }

    /// <summary>Makes every table in the globals read-only (after the shared definitions ran), so no script changes what the next one reads.</summary>
    internal void FreezeGlobals()
    {
        _main.RawGetInteger(LuaRegistry.Index, _freezeRef);
        if (_main.PCall(0, 0, 0) != LuaStatus.OK) _main.Pop(1);
    }

    /// <summary>Loads a text chunk (never bytecode); on success the function is on the main stack.</summary>
    internal bool LoadChunk(byte[] text, string chunkName, out string error)
    {
        var st = _main.LoadBuffer(text, chunkName, "t");
        if (st == LuaStatus.OK) { error = ""; return true; }
        error = ErrorText(_main, st);
        _main.Pop(1);
        return false;
    }

    /// <summary>Makes a script environment whose missing names fall back to the globals.</summary>
    internal int NewEnvironment()
    {
        var L = _main;
        L.NewTable();
        L.NewTable();
        L.PushGlobalTable();
        L.SetField(-2, "__index");
        L.PushBoolean(false);
        L.SetField(-2, "__metatable");
        L.SetMetaTable(-2);
        return L.Ref(LuaRegistry.Index);
    }

    /// <summary>Runs one script call on the coroutine: the function and its arguments are pushed by the caller onto <see cref="BeginCall"/>'s state.</summary>
    internal LuaState BeginCall(int functionRef)
    {
        var t = Thread();
        t.RawGetInteger(LuaRegistry.Index, functionRef);
        return t;
    }

    /// <summary>
    /// Resumes the coroutine with <paramref name="nargs"/> arguments. True with the results left on
    /// the thread's stack (the caller reads them, then calls <see cref="EndCall"/>); false with the
    /// reason in <paramref name="error"/>: an error, a spent budget or a refused allocation.
    /// </summary>
    internal bool Run(LuaState t, int nargs, out int nresults, out string error)
    {
        bool outer = _depth++ == 0;
        if (outer)
        {
            _stepsLeft = BudgetChecked ? Math.Max(1, InstructionBudget / HookStep) : int.MaxValue;
            _overrun = _refused = false;
            _stepCarry = 0;
        }
        _limitMemory = true;
        LuaStatus st;
        try { st = t.Resume(_main, nargs, out nresults); }
        finally
        {
            _limitMemory = false;
            if (--_depth == 0) Records.Release();
        }
        // A run whose budget a library call spent is stopped, even when the script caught that error.
        if (st == LuaStatus.OK && !_overrun) { error = ""; return true; }
        if (_overrun) error = $"stopped: more than {InstructionBudget} instructions";
        else if (st == LuaStatus.ErrMem || _refused) error = $"stopped: more than {MemoryCap} bytes";
        else if (st == LuaStatus.Yield) error = "the script yielded";
        else error = ErrorText(t, st);
        DropThread();
        _main.GarbageCollector(LuaGC.Collect, 0);
        nresults = 0;
        return false;
    }

    /// <summary>Empties the coroutine's stack for the next call.</summary>
    internal void EndCall(LuaState t) => t.SetTop(0);

    internal void Unref(int reference)
    {
        if (reference > 0 && !_disposed) _main.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Pushes a text through a cache of its UTF-8 bytes (record texts repeat from tip to tip).</summary>
    internal void PushText(LuaState L, string? s)
    {
        if (s is null) { L.PushNil(); return; }
        if (!_utf8.TryGetValue(s, out var b))
        {
            if (_utf8.Count >= 4096) _utf8.Clear();
            _utf8[s] = b = Encoding.UTF8.GetBytes(s);
        }
        L.PushBuffer(b);
    }

    /// <summary>A host function's body: any exception becomes a Lua error in the calling script.</summary>
    internal int HostCall(IntPtr p, Func<HostArgs, int> body)
    {
        var L = StateOf(p);
        _hostDepth++;
        try { return body(new HostArgs(this, L)); }
        catch (Exception e) { return Fail(L, e is ScriptArgumentException ? e.Message : e.GetType().Name + ": " + e.Message); }
        finally { _hostDepth--; }
    }

    /// <summary>Around a callback's own pushes: they are never refused (a refusal there would unwind through managed code).</summary>
    internal void EnterHost() => _hostDepth++;
    internal void LeaveHost() => _hostDepth--;

    /// <summary>The marked result that the host function's Lua wrapper raises as an error.</summary>
    internal int Fail(LuaState L, string message)
    {
        L.SetTop(0);
        L.RawGetInteger(LuaRegistry.Index, _errRef);
        L.PushString(message);
        return 2;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _main.Close();
        GC.KeepAlive(_alloc);
        GC.KeepAlive(_hook);
    }

    private LuaState Thread()
    {
        if (_thread != null) return _thread;
        _thread = _main.NewThread();
        _threadRef = _main.Ref(LuaRegistry.Index);
        _thread.SetHook(_hook, LuaHookMask.Count, HookStep);
        return _thread;
    }

    private void DropThread()
    {
        if (_thread == null) return;
        _main.Unref(LuaRegistry.Index, _threadRef);
        _thread = null;
        _threadRef = -1;
    }

    // Never raises: an error object's own text only when it is a string or a number, so that a
    // hostile __tostring or a table never runs here.
    private static string ErrorText(LuaState L, LuaStatus st)
    {
        var type = L.Type(-1);
        string text = type is LuaType.String or LuaType.Number ? L.ToString(-1, false) ?? "" : $"(an error object of type {L.TypeName(type)})";
        return st == LuaStatus.ErrSyntax ? "syntax: " + text : text;
    }

    /// <summary>Budget checks made so far (one per <see cref="HookStep"/> instructions).</summary>
    public long BudgetChecks { get; private set; }

    private void Hook(IntPtr state, IntPtr ar)
    {
        BudgetChecks++;
        if (--_stepsLeft > 0) return;
        _overrun = true;
        var L = StateOf(state);
        // Outside a yieldable context (a Lua function called back from a library function) the hook
        // can only return; the library wrappers keep script callbacks out of those.
        if (L.IsYieldable) L.Yield(0);
    }

    private IntPtr Alloc(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        long old = ptr == IntPtr.Zero ? 0 : (long)(ulong)osize;
        long size = (long)(ulong)nsize;
        if (size == 0)
        {
            if (ptr != IntPtr.Zero) { NativeMemory.Free((void*)ptr); _used -= old; }
            return IntPtr.Zero;
        }
        // Refused only while script code runs (the error then unwinds native frames only); the
        // host's own pushes are small and never refused.
        if (_limitMemory && _hostDepth == 0 && size > old && _used - old + size > MemoryCap)
        {
            _refused = true;
            return IntPtr.Zero;
        }
        void* p = NativeMemory.Realloc((void*)ptr, (nuint)size);
        if (p == null) return IntPtr.Zero;
        _used += size - old;
        return (IntPtr)p;
    }

    // Run once on the fresh state, before any script: strips the globals to the safe set, replaces
    // the two library functions that call script functions from native code (which the budget's
    // yield cannot leave), and returns the helpers the host keeps in the registry.
    private const string Prelude = """
        local hostfind, hostmatch, gmstart, gmstep, hostgsub = ...
        local G = _G
        local error, type, setmetatable, getmetatable, next, select = error, type, setmetatable, getmetatable, next, select
        local string, table, math, utf8 = string, table, math, utf8
        string.dump = nil
        local rep = string.rep
        -- Counted in native code: a huge count of an empty text would spin without allocating.
        string.rep = function(s, n, sep)
          if type(n) == "number" and n > 16777216 then error("bad argument #2 to 'rep' (count too large)", 2) end
          return rep(s, n, sep)
        end
        local function less(a, b) return a < b end
        local function msort(t, lo, hi, lt, tmp)
          if hi <= lo then return end
          local mid = (lo + hi) // 2
          msort(t, lo, mid, lt, tmp)
          msort(t, mid + 1, hi, lt, tmp)
          local i, j, k = lo, mid + 1, lo
          while i <= mid and j <= hi do
            if lt(t[j], t[i]) then tmp[k] = t[j]; j = j + 1 else tmp[k] = t[i]; i = i + 1 end
            k = k + 1
          end
          while i <= mid do tmp[k] = t[i]; i = i + 1; k = k + 1 end
          while j <= hi do tmp[k] = t[j]; j = j + 1; k = k + 1 end
          for x = lo, hi do t[x] = tmp[x] end
        end
        table.sort = function(t, lt)
          if type(t) ~= "table" then error("bad argument #1 to 'sort' (table expected, got " .. type(t) .. ")", 2) end
          if lt ~= nil and type(lt) ~= "function" then error("bad argument #2 to 'sort' (function expected)", 2) end
          msort(t, 1, #t, lt or less, {})
        end
        local proxies = setmetatable({}, { __mode = "k" })
        -- The proxy stays empty and its iteration hands out keys and values only, never the table
        -- behind it (next and rawget on the proxy find nothing).
        local function readonly(t)
          local function step(_, k) return next(t, k) end
          local p
          p = setmetatable({}, { __index = t, __metatable = false,
            __newindex = function() error("attempt to change a read-only table", 2) end,
            __len = function() return #t end,
            __pairs = function() return step, p, nil end })
          proxies[p] = true
          return p
        end
        -- Shared tables (those the define script made) become read-only, nested ones too.
        local function freeze(t, seen)
          if proxies[t] then return t end
          if seen[t] then return seen[t] end
          local p = readonly(t)
          seen[t] = p
          for k, v in next, t do if type(v) == "table" then t[k] = freeze(v, seen) end end
          return p
        end
        local function freezeglobals()
          local seen = {}
          for k, v in next, G do if type(v) == "table" then G[k] = freeze(v, seen) end end
        end
        local keep = { "assert", "error", "ipairs", "next", "pairs", "pcall", "select", "tonumber",
          "tostring", "type", "rawequal", "rawlen", "rawget", "_VERSION" }
        local saved = {}
        for _, k in G.ipairs(keep) do saved[k] = G[k] end
        local names = {}
        for k in next, G do names[#names + 1] = k end
        for _, k in G.ipairs(names) do G[k] = nil end
        for k, v in next, saved do G[k] = v end
        G.string, G.table, G.math, G.utf8 = readonly(string), readonly(table), readonly(math), readonly(utf8)
        -- Method calls on strings read the read-only library too.
        local strmeta = getmetatable("")
        strmeta.__index, strmeta.__metatable = G.string, false
        local ERR = {}
        local function check(a, ...)
          if a == ERR then error((...), 2) end
          return a, ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        -- The pattern functions are the host's budgeted matcher (the library's can backtrack for minutes).
        string.find, string.match, string.gsub = wrap(hostfind), wrap(hostmatch), wrap(hostgsub)
        gmstart, gmstep = wrap(gmstart), wrap(gmstep)
        local maxinteger = math.maxinteger
        string.gmatch = function(s, p, init)
          local src, last
          s, p, src = gmstart(s, p, init)
          local function take(e, ...)
            if e == nil then src = maxinteger return nil end
            src, last = e, e
            return ...
          end
          return function() return take(gmstep(s, p, src, last)) end
        end
        return ERR, wrap, readonly, freezeglobals
        """;
}
