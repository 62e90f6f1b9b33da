/*
 * Runs each case, a Lua expression wrapped by Chunk, once in a plain KeraLua state and once in a
 * LuaSandbox, and requires the two serialised answers to be equal. The native library supplies the
 * expected value, so a case needs no result written by hand. A second theory gives the sandbox
 * alone some very costly searches and expects the instruction budget to end them with the sandbox
 * still usable. xUnit creates the class anew for each case, so both states start fresh.
 */
using System.Text;
using Client.Script;
using KeraLua;

namespace Client.Tests.Script;

/// <summary>
/// The sandbox's budgeted pattern functions against the Lua library's own: the same results (and
/// the same failures) on a table of cases over every feature of the patterns.
/// </summary>
public sealed class LuaPatternTests : IDisposable
{
    private readonly LuaSandbox _sb = new();
    private readonly KeraLua.Lua _native = new();

    public LuaPatternTests() => _native.OpenLibs();

    public void Dispose()
    {
        _sb.Dispose();
        _native.Close();
    }

    // Every result as type:value; an error as its message without the place.
    private const string Serializer = """
        local function ser(ok, ...)
          if not ok then return 'error ' .. tostring((...)):gsub('^[^:]*:%d+: ', '') end
          local out = {}
          for i = 1, select('#', ...) do local v = select(i, ...) out[#out + 1] = type(v) .. ':' .. tostring(v) end
          return table.concat(out, ',')
        end
        local function all(it) local t = {} for a, b in it do t[#t + 1] = tostring(a) .. '/' .. tostring(b) end return table.concat(t, ';') end
        """;

    /// <summary>
    /// The pcall turns a raised error into a false first result, which lets ser return failures as
    /// text that compares like any other answer. For ('hello'):find('l+') the chunk returns
    /// "number:3,number:4".
    /// </summary>
    private static string Chunk(string expr) => Serializer + $"\nreturn ser(pcall(function() return {expr} end))";

    private string Native(string expr)
    {
        // LoadString pushes the compiled chunk, PCall replaces it with one result, and the Pop
        // below leaves the stack as it was.
        Assert.Equal(LuaStatus.OK, _native.LoadString(Chunk(expr)));
        Assert.Equal(LuaStatus.OK, _native.PCall(0, 1, 0));
        string r = _native.ToString(-1);
        _native.Pop(1);
        return r;
    }

    private string Sandboxed(string expr)
    {
        Assert.True(_sb.LoadChunk(Encoding.UTF8.GetBytes(Chunk(expr)), "=case", out var err), err);
        // Ref takes the compiled function off Main's stack into the registry, and BeginCall needs
        // the number it returns. The result has to be read from t before EndCall, and Unref then
        // frees the registry slot.
        int fn = _sb.Main.Ref(LuaRegistry.Index);
        var t = _sb.BeginCall(fn);
        Assert.True(_sb.Run(t, 0, out _, out err), err);
        string r = t.ToString(-1);
        _sb.EndCall(t);
        _sb.Unref(fn);
        return r;
    }

    /// <summary>
    /// These are C# literals holding Lua source, so a doubled backslash reaches Lua as a single
    /// one. Iterators go through all(), since a bare function would serialise as an address that
    /// differs between the two states. Edges are deliberate: an empty pattern at 6 in 'hello'
    /// matches as 6,5 while at 7 it gives nil, and the last case opens 33 captures where the
    /// library allows 32.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        // find: plain, specials, init from both ends and past the end
        "('hello world'):find('o w')", "('hello world'):find('o', 6)", "('hello world'):find('o', -3)", "('hello'):find('l', 10)",
        "('hello'):find('', 6)", "('hello'):find('', 7)", "('a.b'):find('.', 1, true)", "('a+b'):find('+', 1, true)", "('abc'):find('b', -100)",
        "('hello'):find('l+')", "('hello'):find('^h')", "('hello'):find('^e')", "('hello'):find('o$')", "('a$b'):find('$b')", "('x^y'):find('x^')",
        // classes, sets, ranges, negations
        "('  tab\\t9xZ_!'):find('%s+')", "('abc123'):match('%a+%d+')", "('abc123'):match('%D+')", "('A-z'):match('[%-z]+')",
        "('hello-World'):match('[^%l]+')", "('0x1F'):match('0x(%x+)')", "('a]b'):match('[]]')", "('a^b'):match('[b^]+')", "('a-b'):match('[a-]+')",
        "('Hello'):match('%u%l+')", "('a.b,c'):match('%p')", "('\\1\\2x'):match('%c+')", "('ab_9 '):match('%w+')", "('x y'):match('%g+ %G')",
        // quantifiers, captures, positions, back references
        "('aaab'):match('a-b')", "('aaab'):match('a*')", "('aaab'):match('a?a?b')", "('<<a>>'):match('<(.-)>')", "('key = value'):match('(%w+)%s*=%s*(%w+)')",
        "('hello'):match('()ll()')", "('hello'):find('(l)(l)')", "('say \"hi\" now'):match('([\"\\'])(.-)%1')", "('abab'):match('(ab)%1')",
        "('THE (quick) fox'):find('%((%a+)%)')", "('f(a(b)c)d'):match('%b()')", "('[[x]]'):match('%b[]')", "('THE (quick'):match('%b()')",
        "('hello world from lua'):match('%f[%a]%a+', 7)", "('THE (quick) fox'):gsub('%f[%a]%u+%f[%A]', 'X')", "(''):match('.*')", "(12345):match('%d%d')",
        // gmatch, including empty matches and a start
        "all(('one two  three'):gmatch('%a+'))", "all(('k=v, a=b'):gmatch('(%w+)=(%w+)'))", "all(('abc'):gmatch(''))", "all(('abc'):gmatch('x*'))",
        "all(('hello world'):gmatch('%a+', 3))", "all(('hello'):gmatch('()l'))", "all(('a^b'):gmatch('^.'))",
        // gsub: strings, captures, %0 and %%, tables, limits, anchors, empty matches
        "('hello world'):gsub('o', '0')", "('hello world'):gsub('(%w+)', '<%1>')", "('hello'):gsub('', '-')", "('abc'):gsub('%w', '%0%0')",
        "('abc'):gsub('b', '%%')", "('hello world'):gsub('%w+', { hello = 'HI', world = false })", "('a b c'):gsub('%w', 'x', 2)",
        "('aaa'):gsub('^a', 'b')", "('abc'):gsub('x*', '-')", "('hello'):gsub('l+', 7)", "('x = 1'):gsub('()', '%1')", "('abc'):gsub('.', { a = 1, b = 2.5 })",
        // failures
        "('a'):find('%')", "('a'):find('[a')", "('a'):find('(a')", "('a'):find('a)')", "('a'):find('%1')", "('a'):find('%f')", "('a'):find('%b')",
        "('a'):gsub('a', '%2')", "('a'):gsub('a', '%x')", "('a'):gsub('(a', 'x')", "string.find('a', {})", "string.find('a', 'a', 1.5)",
        "string.gsub('a', 'a', true)",
        "('a'):gsub('a', { a = {} })", "string.rep('(', 40):find(string.rep('(', 33))",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_budgeted_pattern_functions_give_what_the_library_gives(string expr) => Assert.Equal(Native(expr), Sandboxed(expr));

    /// <summary>
    /// None of these searches can succeed, so every split gets tried. For '.-.-b' on 1200 letters
    /// that is about 1200³ / 6, or 288 million attempts. The plain find has no wildcards, but it
    /// has about 500,000 starting places, each agreeing for 500,000 letters before it fails.
    /// </summary>
    public static TheoryData<string> Bombs => new()
    {
        "string.rep('a', 1200):find('.-.-b')", "string.rep('a', 120):find(string.rep('a*', 5) .. 'b')",
        "string.rep('a', 2000):gsub('.-.-b', '')", "all(string.rep('a', 2000):gmatch('.-.-b'))", "string.rep('a', 3000):match('(.-)(.-)b')",
        "string.rep('a', 1e6):find(string.rep('a', 5e5) .. 'ba', 1, true)",
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_pattern_that_would_backtrack_for_minutes_is_stopped_by_the_budget(string bomb)
    {
        // A small budget makes each case end quickly; the message expected below repeats this
        // number, so the two change together.
        _sb.InstructionBudget = 200_000;
        Assert.True(_sb.LoadChunk(Encoding.UTF8.GetBytes(Chunk(bomb)), "=bomb", out var err), err);
        int fn = _sb.Main.Ref(LuaRegistry.Index);
        var t = _sb.BeginCall(fn);
        // Caught by the script's own pcall, the spent budget still ends the run.
        Assert.False(_sb.Run(t, 0, out _, out err), bomb + " ran to its end: " + t.ToString(-1));
        // The exact text shows that the budget ended the run, and not a pattern error or the
        // memory cap.
        Assert.Equal("stopped: more than 200000 instructions", err);
        _sb.Unref(fn);
        // The same sandbox must start the next run with a fresh budget, or this simple find would
        // be stopped as well.
        Assert.Equal("number:3,number:4", Sandboxed("('abcd'):find('cd')"));
    }
}
