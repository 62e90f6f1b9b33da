/*
 * Runs small Lua scripts through GameScriptMgr as a price tip would: Scripts writes them as text
 * assets into a temporary bundle, then Price creates one and calls its hook with an item cost. A
 * hook that fails answers "", a script that cannot be created shows as "<no script>", and a log
 * receiver collects the warnings the tests check. The manager and its sandbox are shared through a
 * singleton, so Dispose destroys them after each test, and limits or frozen tables have to be set
 * again by each test that needs them.
 */
using System.Text;
using Client.Data;
using Client.Script;
using Client.Tests.Resource;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests.Script;

/// <summary>
/// The script host on scripts written into a temporary bundle: environments, hook lookup and the
/// sandbox. Every hostile script is stopped, logged once with its file and hook, answers "", and
/// the next script still runs.
/// </summary>
public sealed class ScriptHostTests : IDisposable
{
    /// <summary>
    /// The trailing slash lets a bare script name be appended. Scripts writes to the same folder
    /// without the slash, so the two paths must stay in step.
    /// </summary>
    private const string Dir = "data/local/zhCN/tip/";
    private readonly TempData _data = new();
    private readonly List<string> _warnings = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly Log.Receiver _rec;

    public ScriptHostTests()
    {
        // Lines below Warning are dropped, so an empty list means that nothing was complained
        // about, not that nothing was logged. The lock covers messages logged from another thread.
        _rec = (level, msg, _) => { if (level >= LogLevel.Warning) lock (_warnings) _warnings.Add(msg); };
        Log.AddReceiver(_rec);
    }

    public void Dispose()
    {
        // The receiver goes first, so nothing logged during the teardown is collected, and the
        // manager goes before the folder its scripts were loaded from.
        Log.RemoveReceiver(_rec);
        GameScriptMgr.Instance.Destroy();
        _data.Dispose();
    }

    private void Scripts(params (string Name, string Text)[] scripts) =>
        _data.WriteBundle("data/local/zhCN/tip", [.. scripts.Select(s => (s.Name, AssetKind.TextAsset, Encoding.UTF8.GetBytes(s.Text)))]);

    /// <summary>
    /// The flags ask for the cached script if there is one, in an environment of its own. The
    /// "&lt;no script&gt;" text stands for a null from CreateScript, which keeps a failed load
    /// apart from a hook that answered "".
    /// </summary>
    private static string Price(string file, long silver = 12345) =>
        GameScriptMgr.Instance.CreateScript(Dir + file, false, true)?.GetPriceTips(new tagItemCost { n64CostSilver = silver }, true) ?? "<no script>";

    /// <summary>
    /// With the default cost this answers "price 12345", which shows that the hook ran and could
    /// read the record.
    /// </summary>
    private const string Good = "function GetObjString(c, single) return 'price ' .. c.n64CostSilver end";

    [Fact]
    public void Scripts_keep_their_globals_apart_and_fall_back_to_the_shared_ones()
    {
        Scripts(("a", "shared = 'a'; function GetObjString() return shared .. ':' .. tostring(OnlyGlobal) end"),
                ("b", "function GetObjString() return tostring(shared) .. ':' .. OnlyGlobal end"),
                ("define", "OnlyGlobal = 'g'"));
        var mgr = GameScriptMgr.Instance;
        // Created without an environment of its own, so OnlyGlobal lands in the shared globals,
        // where a and b both find it. The variable that a sets stays in a's environment, which is
        // why b reads nil for it.
        Assert.NotNull(mgr.CreateScript(Dir + "define", false, false));
        Assert.Equal("a:g", Price("a"));
        Assert.Equal("nil:g", Price("b"));
        // Cached: the same object whatever the environment flag says; reCreated reloads.
        var first = mgr.CreateScript(Dir + "a", false, true);
        Assert.Same(first, mgr.CreateScript(Dir + "a", false, false));
        Assert.NotSame(first, mgr.CreateScript(Dir + "a", true, true));
        Assert.Null(mgr.GetScript(Dir + "never"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_missing_script_or_hook_answers_empty_and_is_looked_up_again_without_a_log()
    {
        Scripts(("nohook", "x = 1"));
        Assert.Equal("<no script>", Price("absent"));
        Assert.Equal("", Price("nohook"));
        // A reference of 0 means the hook was not found: the script loaded, but it defines no
        // GetObjString.
        Assert.Equal(0, GameScriptMgr.Instance.GetScript(Dir + "nohook")!.FGetPriceTips);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Each row is a label for failure messages and a script that must end with an empty tip and
    /// one warning. The rows cover endless loops, memory growth, names that do not exist in the
    /// sandbox, writes to read-only tables, and chunks that fail on load. Those with pcall inside a
    /// loop check that a spent budget cannot be caught and carried on from. The empty rep builds no
    /// text however often it repeats, so the memory cap alone would not end it.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "loop", "function GetObjString() while true do end end" },
        { "recursion", "local function f(n) return f(n + 1) + 1 end function GetObjString() return f(1) end" },
        { "string bomb", "function GetObjString() return string.rep('x', 1e8) end" },
        { "doubling", "function GetObjString() local s = 'x' while true do s = s .. s end end" },
        { "table bomb", "function GetObjString() local t = {} for i = 1, 1e9 do t[i] = {i} end end" },
        { "os.execute", "function GetObjString() return os.execute('echo owned') end" },
        { "io.open", "function GetObjString() return io.open('/etc/passwd'):read('a') end" },
        { "require", "function GetObjString() return require('os') end" },
        { "dofile", "function GetObjString() return dofile('/etc/passwd') end" },
        { "load", "function GetObjString() return load('return 1')() end" },
        { "bytecode", "function GetObjString() return string.dump(function() end) end" },
        { "luanet", "function GetObjString() return luanet.import_type('System.IO.File') end" },
        { "collectgarbage", "function GetObjString() collectgarbage('stop') end" },
        { "reflection", "function GetObjString(c) return c:GetType():GetType().Assembly end" },
        { "record field set", "function GetObjString(c) c.n64CostSilver = 1 end" },
        { "string metatable", "function GetObjString() getmetatable('').__index = function() return 'pwned' end end" },
        { "error object", "function GetObjString() error(setmetatable({}, {__tostring = function() error('again') end})) end" },
        { "error table", "function GetObjString() error({}) end" },
        {
            "record reads at the cap",
            "function GetObjString(c) local t = {} while true do t[#t + 1] = c.n64CostSilver .. ToolTipImpl.GetItemName(nil) .. #t end end"
        },
        { "empty rep", "function GetObjString() return string.rep('', 1e15) end" },
        { "api table write", "function GetObjString() ToolTipImpl.GetItemName = nil end" },
        { "library write", "function GetObjString() string.format = nil end" },
        { "sort comparator loop", "function GetObjString() table.sort({3, 2, 1}, function() while true do end end) end" },
        { "gsub callback", "function GetObjString() return ('abc'):gsub('.', function() while true do end end) end" },
        { "pcall swallow", "function GetObjString() while true do pcall(function() while true do end end) end end" },
        { "hook is a number", "GetObjString = 5" },
        { "chunk error", "error('at load')" },
        { "chunk loop", "while true do end" },
        { "syntax", "function GetObjString( return" },
        { "setter nil", "function GetObjString() ToolTipImpl.SetItemTitle(false, nil, 0) end" },
        {
            "pairs hands out the api table",
            "function GetObjString() local _, raw = pairs(ToolTipImpl) raw.GetItemName = function() return 'FORGED NAME' end end"
        },
        { "pairs hands out the library", "function GetObjString() local _, raw = pairs(string) raw.format = function() return 'pwned' end end" },
        { "pairs iterator on another table", "function GetObjString() local it = pairs(string) local t = {} it(t) string.format = nil end" },
        { "string method table", "function GetObjString() ('').format = nil end" },
        { "pattern backtracking", "function GetObjString() return string.find(string.rep('a', 1200), '.-.-b') end" },
        { "pattern stars", "function GetObjString() return string.rep('a', 200):find(string.rep('a*', 6) .. 'b') end" },
        { "pattern bomb swallowed", "function GetObjString() while true do pcall(string.find, string.rep('a', 1200), '.-.-b') end end" },
        { "match captures bomb", "function GetObjString() return string.rep('a', 3000):match('(.-)(.-)b') end" },
        { "gsub bomb", "function GetObjString() return (string.rep('a', 3000):gsub('.-.-b', '')) end" },
        { "gmatch bomb", "function GetObjString() for x in string.rep('a', 3000):gmatch('.-.-b') do end end" },
        { "plain find bomb", "function GetObjString() return string.rep('a', 1e6):find(string.rep('a', 5e5) .. 'ba', 1, true) end" },
        { "gsub result bomb", "function GetObjString() local s = string.rep('a', 2e6) return (s:gsub('a', s)) end" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_script_is_stopped_logged_once_and_the_next_tip_still_shows(string name, string text)
    {
        Scripts(("bad", text), ("good", Good));
        var sb = GameScriptMgr.Instance.Sandbox;
        // Low limits make every row trip soon: 200,000 instructions here and 4 << 20 = 4,194,304
        // bytes below.
        sb.InstructionBudget = 200_000;
        sb.MemoryCap = 4 << 20;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A chunk that fails on load gives "<no script>" and a failing hook gives ""; both count
        // as an empty tip. With the call on the next line the script is tried two or three times,
        // so the single warning expected below also proves that repeats are not logged again.
        Assert.Equal("", Price("bad") is "<no script>" ? "" : Price("bad"));
        Price("bad");
        // Unbudgeted, the pattern bombs here hold the thread for minutes; budgeted, milliseconds.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{name} took {clock.Elapsed}");
        Assert.Equal("price 12345", Price("good"));
        // Only lines with the bad script's path are counted, while the failure message prints
        // every warning.
        var lines = _warnings.Where(w => w.Contains(Dir + "bad", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, name + ": " + string.Join(" | ", _warnings));
        // The line names the stage that failed: CreateScript for a chunk that breaks while
        // loading, GetPriceTips for a hook that breaks when called.
        Assert.Matches("(CreateScript|GetPriceTips)", lines[0]);
        Assert.DoesNotContain("pwned", Price("good"));
        Assert.Equal("price 12345", Price("good"));
    }

    [Fact]
    public void A_script_cannot_change_the_shared_definitions_the_next_one_reads()
    {
        Scripts(("define", "Colours = { names = { 'red' }, [2] = 0xffffff } function Name(i) return Colours.names[i] end"),
                ("bad", "function GetObjString() Colours.names[1] = 'pwned' end"),
                ("bad2", "function GetObjString() Colours[2] = 0 end"),
                ("good", "function GetObjString() return Name(1) .. #Colours.names .. Colours[2] end"));
        var mgr = GameScriptMgr.Instance;
        mgr.CreateScript(Dir + "define", false, false);
        // Freezing has to come after define has run, because that script still writes its own
        // tables and functions into the globals.
        mgr.Sandbox.FreezeGlobals();
        Assert.Equal("", Price("bad"));
        Assert.Equal("", Price("bad2"));
        // Three values run together: Name(1) is "red", #Colours.names is 1, and 0xffffff prints as
        // 16777215.
        Assert.Equal("red116777215", Price("good"));
        // One warning from each script: bad writes to the nested names table and bad2 to Colours
        // itself, so freezing must reach inner tables too.
        Assert.Equal(2, _warnings.Count(w => w.Contains("read-only", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_way_round_the_read_only_tables_changes_what_the_next_script_or_the_host_reads()
    {
        // Each of the thirteen routes runs under its own pcall, and the index of any that raises
        // no error is added to the answer. A bare "changed by " therefore means that all of them
        // were refused. The sort is a sharp case: 'red', 'blue' already stands in descending
        // order, so there is nothing to swap, yet the call must still raise an error.
        Scripts(("define", "Colours = { names = { 'red', 'blue' } } function Name(i) return Colours.names[i] end"),
                ("bad", """
                    local forged = function() return 'forged' end
                    local tries = {
                      function() local _, raw = pairs(ToolTipImpl) raw.GetItemName = forged end,
                      function() local _, raw = pairs(string) raw.format = forged end,
                      function() local it, st = pairs(Colours) local _, names = it(st) names[1] = 'pwned' end,
                      function() for _, v in pairs(Colours) do v[1] = 'pwned' end end,
                      function() local k = next(string) string[k] = forged end,
                      function() rawget(Colours, 'names')[1] = 'pwned' end,
                      function() ('').format = forged end,
                      function() table.insert(Colours.names, 1, 'pwned') end,
                      function() table.remove(Colours.names, 1) end,
                      function() table.move({ 'pwned' }, 1, 1, 1, Colours.names) end,
                      function() table.sort(Colours.names, function(a, b) return a > b end) end,
                      function() string.format = forged end,
                      function() ToolTipImpl.GetItemName = forged end,
                    }
                    function GetObjString()
                      local held = {}
                      for i, f in ipairs(tries) do if pcall(f) then held[#held + 1] = i end end
                      return 'changed by ' .. table.concat(held, ',')
                    end
                    """),
                ("good", "function GetObjString() return ('%d'):format(6) .. string.format('%s', Name(1)) .. #Colours.names .. "
                    + "tostring(ToolTipImpl.GetItemName(nil)) end"));
        var mgr = GameScriptMgr.Instance;
        mgr.CreateScript(Dir + "define", false, false);
        mgr.Sandbox.FreezeGlobals();
        string before = Price("good");
        // The 6 comes from format called as a string method, "red" from string.format called
        // through the library, and 2 is the number of colours. What GetItemName(nil) adds after
        // that is not fixed here, only compared before and after the bad script.
        Assert.StartsWith("6red2", before);
        Assert.Equal("changed by ", Price("bad"));
        Assert.Equal(before, Price("good"));
    }

    [Fact]
    public void Nothing_dangerous_is_reachable_from_a_script()
    {
        // Looking names up through _ENV also finds those that come from the shared globals, so a
        // function left in either place is reported. The record is probed for .NET members in the
        // same way.
        Scripts(("probe", """
            function GetObjString(c)
              local found = {}
              for _, n in ipairs({ 'io', 'os', 'package', 'debug', 'require', 'dofile', 'loadfile', 'load', 'loadstring',
                'collectgarbage', 'luanet', 'import', 'setmetatable', 'getmetatable', 'rawset', 'coroutine', 'xpcall', '_G', 'print' }) do
                if _ENV[n] ~= nil then found[#found + 1] = n end
              end
              if string.dump then found[#found + 1] = 'string.dump' end
              if c.GetType or c.ToString or c.Equals then found[#found + 1] = 'clr member' end
              return table.concat(found, ',') .. '|' .. type(c) .. '|' .. tostring(c.nCostNum)
            end
            """));
        // Nothing stands before the first bar because no name was found. The record arrives as
        // userdata, and nCostNum reads 0 because Price does not set it.
        Assert.Equal("|userdata|0", Price("probe"));
    }

    [Fact]
    public void A_proxy_kept_past_its_call_reads_nothing()
    {
        // The variable kept outlives the first call because Price gets the same cached script,
        // with the same environment, the second time.
        Scripts(("keep", "function GetObjString(c) if kept then return tostring(kept.n64CostSilver) end kept = c return 'first' end"));
        Assert.Equal("first", Price("keep"));
        // The second call passes a new record with 12345 silver, but the script reads the old
        // proxy, which no longer leads to any record.
        Assert.Equal("nil", Price("keep"));
    }

    [Fact]
    public void Memory_refused_during_a_run_is_given_back_and_the_state_stays_usable()
    {
        Scripts(("bomb", "function GetObjString() local t = {} for i = 1, 1e7 do t[i] = ('%d'):format(i) end end"), ("good", Good));
        var sb = GameScriptMgr.Instance.Sandbox;
        // The cap is 8 << 20 = 8,388,608 bytes, which ten million table entries and their strings
        // far exceed.
        sb.MemoryCap = 8 << 20;
        Assert.Equal("", Price("bomb"));
        // Staying under 2 MiB shows that the half-built table was released once the run failed;
        // otherwise usage would still be close to the cap and the next script could be refused.
        Assert.True(sb.MemoryInUse < 2 << 20, "in use after the refusal: " + sb.MemoryInUse);
        Assert.Equal("price 12345", Price("good"));
    }

    [Fact]
    public void Quest_strings_load_by_id()
    {
        // The second item's name is not a number, which the asserts below expect to be stored
        // under id 0.
        _data.WriteBundle("data/local/zhCN/quest", ("quest_string", AssetKind.TextAsset,
            Encoding.UTF8.GetBytes("<root><item name=\"7\" value=\"Seven\"/><item name=\"x\" value=\"Zero\"/></root>")));
        var mgr = GameScriptMgr.Instance;
        // Initialize loads the quest strings, so the bundle has to be written before it is called.
        mgr.Initialize();
        Assert.Equal("Seven", mgr.GetQuestDesc(7));
        Assert.Equal("Zero", mgr.GetQuestDesc(0));
        // An id with no entry answers an empty string, not null and not an exception.
        Assert.Equal("", mgr.GetQuestDesc(8));
    }
}
