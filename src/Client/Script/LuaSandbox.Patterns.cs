/*
 * Gives scripts budgeted text search and replacement through five callbacks that the prelude wraps
 * as Lua functions. Each callback enters PatternCall, which lends the shared matcher the run's
 * remaining steps, runs the body and charges the steps used to the same _stepsLeft that the count
 * hook lowers. The bodies read their arguments as raw pointers into Lua's strings, call Prepare
 * before matching, and read captures before the next Match overwrites them. Exceptions from a body
 * become the marked result of Fail, which the Lua wrapper raises.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Client.Script;

/// <summary>
/// string.find, match, gmatch and gsub on <see cref="LuaPatternMatcher"/>: the same results as the
/// library's, but every step of the matcher is paid from the run's instruction budget, so no pattern
/// holds the main thread longer than a loop could.
/// </summary>
public sealed unsafe partial class LuaSandbox
{
    private readonly LuaPatternMatcher _matcher = new();
    // Matcher steps not yet paid as a whole budget check.
    private long _stepCarry;
    private byte[] _gsubBuffer = new byte[256];

    /// <summary>
    /// The pointer refers to memory that Lua owns, valid only while the value stays on the stack. A
    /// number is converted to a string in its stack slot, so later reads of that index see a
    /// string.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr L, int index, out UIntPtr len);

    /// <summary>
    /// Lua copies the bytes, so the source buffer may be unpinned or reused after the call.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_pushlstring(IntPtr L, byte* s, UIntPtr len);

    /// <summary>The pattern functions the prelude puts into the string library, in its order.</summary>
    private LuaFunction[] PatternFunctions() =>
    [
        p => PatternCall(p, L => Find(L, find: true)),
        p => PatternCall(p, L => Find(L, find: false)),
        p => PatternCall(p, GmatchStart),
        p => PatternCall(p, GmatchStep),
        p => PatternCall(p, Gsub),
    ];

    private int PatternCall(IntPtr p, Func<LuaState, int> body)
    {
        var L = StateOf(p);
        // While this is above zero, Alloc does not enforce the memory cap, so a push in the body
        // cannot raise that refusal through managed frames.
        _hostDepth++;
        // Steps used but not yet charged are taken off: with 3 checks left and a carry of 400, the
        // matcher gets 2600.
        long given = BudgetChecked ? Math.Max(0, (long)_stepsLeft * HookStep - _stepCarry) : long.MaxValue / 2;
        _matcher.Steps = given;
        // Spent already (a script that caught the first refusal): refused again without a throw.
        if (given <= 0)
        {
            _overrun = true;
            // This return lies before the try, so its finally block does not lower the depth.
            _hostDepth--;
            return Fail(L, $"stopped: more than {InstructionBudget} instructions");
        }
        try { return body(L); }
        catch (LuaPatternBudgetException)
        {
            _overrun = true;
            return Fail(L, $"stopped: more than {InstructionBudget} instructions");
        }
        catch (LuaPatternException e) { return Fail(L, e.Message); }
        catch (ScriptArgumentException e) { return Fail(L, e.Message); }
        catch (Exception e) { return Fail(L, e.GetType().Name + ": " + e.Message); }
        finally
        {
            if (BudgetChecked)
            {
                // Whole checks are charged and the rest is carried: 2500 steps on a carry of 600
                // make 3100, so 3 checks are paid and 100 steps stay. Many short calls thus still
                // add up.
                _stepCarry += given - Math.Max(0, _matcher.Steps);
                long checks = _stepCarry / HookStep;
                _stepCarry -= checks * HookStep;
                _stepsLeft = (int)Math.Max(int.MinValue / 2, _stepsLeft - checks);
                // The matcher ran out; at zero, the next pattern call is refused at once and the
                // next hook stops the run.
                if (_matcher.Steps < 0) _stepsLeft = 0;
            }
            _hostDepth--;
        }
    }

    private static byte* Text(LuaState L, int i, string fn, out int len)
    {
        var t = L.Type(i);
        if (t is not (LuaType.String or LuaType.Number))
            throw new ScriptArgumentException($"bad argument #{i} to '{fn}' (string expected, got {(t == LuaType.None ? "no value" : L.TypeName(t))})");
        var s = lua_tolstring(L.Handle, i, out var n);
        len = (int)(ulong)n;
        return s;
    }

    private static long OptInteger(LuaState L, int i, long fallback, string fn)
    {
        if (L.Type(i) is LuaType.None or LuaType.Nil) return fallback;
        // Whole floats and numeric strings convert too: 3.0 and "3" both give 3, while 3.5 takes
        // the first message.
        return L.ToIntegerX(i) ?? throw new ScriptArgumentException(L.Type(i) == LuaType.Number
            ? $"bad argument #{i} to '{fn}' (number has no integer representation)"
            : $"bad argument #{i} to '{fn}' (number expected, got {L.TypeName(L.Type(i))})");
    }

    // Lua's posrelatI: a 1-based start, negative from the end.
    private static long Start(long pos, int len) => pos > 0 ? pos : pos == 0 ? 1 : pos < -(long)len ? 1 : len + pos + 1;

    private static void Push(LuaState L, byte* s, long len) => lua_pushlstring(L.Handle, s, (UIntPtr)(ulong)len);

    private int PushCaptures(LuaState L, byte* subject, int s, int e)
    {
        // A pattern without captures yields the whole match as its one result. Find passes s as -1
        // to suppress that, since it has already pushed the positions.
        int levels = _matcher.Level == 0 && s >= 0 ? 1 : _matcher.Level;
        if (!L.CheckStack(levels)) throw new LuaPatternException("too many captures");
        for (int i = 0; i < levels; i++) PushCapture(L, subject, i, s, e);
        return levels;
    }

    private void PushCapture(LuaState L, byte* subject, int i, int s, int e)
    {
        var (start, len) = _matcher.Capture(i, s, e);
        if (len == LuaPatternMatcher.CapPosition) L.PushInteger(start + 1);
        else Push(L, subject + start, len);
    }

    private int Find(LuaState L, bool find)
    {
        string fn = find ? "find" : "match";
        byte* s = Text(L, 1, fn, out int ls);
        byte* p = Text(L, 2, fn, out int lp);
        // Zero-based from here: -3 on a text of 5 bytes becomes 3, then 2. A start equal to the
        // length is still valid, because an empty match can sit at the end.
        long init = Start(OptInteger(L, 3, 1, fn), ls) - 1;
        if (init > ls) { L.PushNil(); return 1; }
        var m = _matcher;
        if (find && (L.ToBoolean(4) || LuaPatternMatcher.NoSpecials(new ReadOnlySpan<byte>(p, lp))))
        {
            m.Prepare(s, ls, p, lp);
            int at = m.PlainFind((int)init);
            if (at < 0) { L.PushNil(); return 1; }
            L.PushInteger(at + 1);
            L.PushInteger(at + lp);
            return 2;
        }
        bool anchor = lp > 0 && p[0] == '^';
        if (anchor) { p++; lp--; }
        m.Prepare(s, ls, p, lp);
        int s1 = (int)init;
        do
        {
            // The end is zero-based and exclusive, which equals Lua's one-based inclusive end:
            // "l+" in "hello" gives s1 = 2 and res = 4, pushed as 3 and 4.
            int res = m.Match(s1, 0);
            if (res != -1)
            {
                if (!find) return PushCaptures(L, s, s1, res);
                L.PushInteger(s1 + 1);
                L.PushInteger(res);
                return PushCaptures(L, s, -1, 0) + 2;
            }
        } while (s1++ < ls && !anchor);
        L.PushNil();
        return 1;
    }

    // (s, p, init) -> s, p and the 0-based place the iteration starts.
    private int GmatchStart(LuaState L)
    {
        Text(L, 1, "gmatch", out int ls);
        Text(L, 2, "gmatch", out _);
        long init = Start(OptInteger(L, 3, 1, "gmatch"), ls) - 1;
        if (init > ls) init = ls + 1;
        // Text has already turned numbers into strings in these slots, so the iterator closure
        // keeps strings.
        L.PushCopy(1);
        L.PushCopy(2);
        L.PushInteger(init);
        return 3;
    }

    // (s, p, place, last end) -> the end of the next match (the next place and last end) and its captures; nothing when done.
    private int GmatchStep(LuaState L)
    {
        byte* s = Text(L, 1, "gmatch", out int ls);
        byte* p = Text(L, 2, "gmatch", out int lp);
        // The closure in the prelude holds both values between steps. On the first step the last
        // end is nil and becomes -1, which no match end equals; after the last step the place is
        // maxinteger, so the loop does not run.
        long src = L.ToIntegerX(3) ?? ls + 1L, last = L.ToIntegerX(4) ?? -1;
        var m = _matcher;
        m.Prepare(s, ls, p, lp);
        for (; src >= 0 && src <= ls; src++)
        {
            int e = m.Match((int)src, 0);
            // An empty match right where the previous one ended is skipped: "%a*" on "abc" yields
            // the match ending at 3, then nothing.
            if (e != -1 && e != last)
            {
                L.PushInteger(e);
                return PushCaptures(L, s, (int)src, e) + 1;
            }
        }
        return 0;
    }

    private int Gsub(LuaState L)
    {
        byte* src = Text(L, 1, "gsub", out int ls);
        byte* p = Text(L, 2, "gsub", out int lp);
        var tr = L.Type(3);
        // A Lua function called from here would run where the hook cannot yield, so the budget
        // could not stop it.
        if (tr == LuaType.Function) throw new ScriptArgumentException("bad argument #3 to 'gsub' (function replacements are not allowed)");
        if (tr is not (LuaType.Number or LuaType.String or LuaType.Table))
            throw new ScriptArgumentException(
                $"bad argument #3 to 'gsub' (string/function/table expected, got {(tr == LuaType.None ? "no value" : L.TypeName(tr))})");
        // One match per position, the end included, is the most there can be. A limit of zero or
        // less skips the loop and returns the text unchanged with count 0.
        long max = OptInteger(L, 4, ls + 1L, "gsub");
        bool anchor = lp > 0 && p[0] == '^';
        if (anchor) { p++; lp--; }
        var m = _matcher;
        m.Prepare(src, ls, p, lp);
        int length = 0, si = 0, last = -1;
        long n = 0;
        bool changed = false;
        while (n < max)
        {
            int e = m.Match(si, 0);
            // With an empty pattern and "-" on "ab", each repeated empty match is rejected and one
            // byte is copied instead, giving "-a-b-" and 3.
            if (e != -1 && e != last)
            {
                n++;
                changed |= AddValue(L, src, si, e, tr, ref length);
                si = last = e;
            }
            else if (si < ls) Add(src + si++, 1, ref length);
            else break;
            if (anchor) break;
        }
        if (!changed) L.PushCopy(1);
        else
        {
            Add(src + si, ls - si, ref length);
            fixed (byte* b = _gsubBuffer) Push(L, b, length);
        }
        // Only after the push: a buffer grown past 64 KiB is dropped rather than held for later
        // calls.
        if (_gsubBuffer.Length > 1 << 16) _gsubBuffer = new byte[256];
        L.PushInteger(n);
        return 2;
    }

    private void Add(byte* s, long len, ref int length)
    {
        if (len <= 0) return;
        // Copying costs one step per 16 bytes, so large replacements draw on the budget as well.
        _matcher.Spend(len / 16);
        // The managed buffer is outside Alloc's count, so the cap is checked here against the
        // result's length.
        if (length + len > MemoryCap)
        {
            _refused = true;
            throw new ScriptArgumentException($"stopped: more than {MemoryCap} bytes");
        }
        // Doubles up to the cap, or grows to the exact need if that is larger: from 256, a need of
        // 300 gives 512 and a need of 1000 gives 1000.
        if (length + len > _gsubBuffer.Length) Array.Resize(ref _gsubBuffer, (int)Math.Max(length + len, Math.Min(MemoryCap, 2L * _gsubBuffer.Length)));
        new ReadOnlySpan<byte>(s, (int)len).CopyTo(_gsubBuffer.AsSpan(length));
        length += (int)len;
    }

    private void AddText(string text, ref int length)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        fixed (byte* b = bytes) Add(b, bytes.Length, ref length);
    }

    // One replacement; false when the table gave nothing and the match stays as it was.
    private bool AddValue(LuaState L, byte* subject, int s, int e, LuaType tr, ref int length)
    {
        if (tr == LuaType.Table)
        {
            // The key is the first capture, or the whole match when there is none; GetTable
            // replaces it with the value, and nil or false keeps the matched text.
            PushCapture(L, subject, 0, s, e);
            L.GetTable(3);
            if (!L.ToBoolean(-1))
            {
                L.Pop(1);
                Add(subject + s, e - s, ref length);
                return false;
            }
            if (L.Type(-1) is not (LuaType.String or LuaType.Number))
                throw new LuaPatternException($"invalid replacement value (a {L.TypeName(L.Type(-1))})");
            byte* v = lua_tolstring(L.Handle, -1, out var vl);
            // Copied before the pop, which may leave the string behind v unreferenced.
            Add(v, (long)(ulong)vl, ref length);
            L.Pop(1);
            return true;
        }
        byte* r = lua_tolstring(L.Handle, 3, out var rlen);
        int rl = (int)(ulong)rlen;
        for (int i = 0; i < rl; i++)
        {
            // Plain runs are copied in one piece. For "a%1b", esc is 1, "a" is added and i moves
            // to the "1"; the next round copies "b".
            int esc = new ReadOnlySpan<byte>(r + i, rl - i).IndexOf((byte)'%');
            if (esc < 0) { Add(r + i, rl - i, ref length); break; }
            Add(r + i, esc, ref length);
            i += esc + 1;
            byte c = r[i]; // the zero after the text when '%' ends it
            if (c == '%') Add(r + i, 1, ref length);
            else if (c == '0') Add(subject + s, e - s, ref length);
            else if (c is >= (byte)'1' and <= (byte)'9')
            {
                var (start, len) = _matcher.Capture(c - '1', s, e);
                if (len == LuaPatternMatcher.CapPosition) AddText((start + 1).ToString(CultureInfo.InvariantCulture), ref length);
                else Add(subject + start, len, ref length);
            }
            else throw new LuaPatternException("invalid use of '%' in replacement string");
        }
        return true;
    }
}
