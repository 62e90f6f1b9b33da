namespace Client.Script;

/// <summary>
/// Lua's pattern matching (the language's own rules: classes, sets, captures, %b, %f, anchors,
/// back references) over the bytes of a subject and a pattern, counting its work in steps. The
/// library's matcher backtracks without limit (a short pattern over a few hundred bytes can take
/// minutes) and, being native code, cannot be stopped by the instruction budget; this one gives up
/// with <see cref="LuaPatternBudgetException"/> once its steps are spent. The texts are Lua's own
/// strings, read in place: Lua keeps a zero byte after every string, which the rules read at the end
/// exactly as Lua's matcher does.
/// </summary>
internal sealed unsafe class LuaPatternMatcher
{
    public const int MaxCaptures = 32;
    private const int MaxCalls = 200;
    public const long CapUnfinished = -1, CapPosition = -2;
    private const byte Esc = (byte)'%';

    private byte* _s, _p;
    private int _sLen, _pLen;
    private int _depth;
    /// <summary>Steps left; below zero the matcher stops.</summary>
    public long Steps;
    public int Level;
    public readonly int[] CaptureInit = new int[MaxCaptures];
    public readonly long[] CaptureLen = new long[MaxCaptures];

    public void Prepare(byte* s, int sLen, byte* p, int pLen)
    {
        _s = s;
        _sLen = sLen;
        _p = p;
        _pLen = pLen;
    }

    public void Spend(long n)
    {
        if ((Steps -= n) < 0) throw new LuaPatternBudgetException();
    }

    /// <summary>
    /// Matches the pattern from position <paramref name="pi"/> against the subject from
    /// <paramref name="si"/>; the end of the match, or -1.
    /// </summary>
    public int Match(int si, int pi)
    {
        Level = 0;
        _depth = MaxCalls;
        return Do(si, pi);
    }

    private int Do(int s, int p)
    {
        if (_depth-- == 0) throw new LuaPatternException("pattern too complex");
        Spend(1);
        while (true)
        {
            if (p == _pLen) break;
            switch (_p[p])
            {
                case (byte)'(':
                    s = _p[p + 1] == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                case (byte)'$' when p + 1 == _pLen:
                    s = s == _sLen ? s : -1;
                    goto done;
                case Esc when _p[p + 1] == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s != -1) { p += 4; continue; }
                    goto done;
                case Esc when _p[p + 1] == 'f':
                {
                    p += 2;
                    if (_p[p] != '[') throw new LuaPatternException("missing '[' after '%f' in pattern");
                    int ep = ClassEnd(p);
                    int previous = s == 0 ? 0 : _s[s - 1];
                    if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(_s[s], p, ep - 1)) { p = ep; continue; }
                    s = -1;
                    goto done;
                }
                case Esc when _p[p + 1] is >= (byte)'0' and <= (byte)'9':
                    s = MatchCapture(s, _p[p + 1]);
                    if (s != -1) { p += 2; continue; }
                    goto done;
                default:
                {
                    int ep = ClassEnd(p);
                    byte next = _p[ep];
                    if (!SingleMatch(s, p, ep))
                    {
                        if (next is (byte)'*' or (byte)'?' or (byte)'-') { p = ep + 1; continue; }
                        s = -1;
                        goto done;
                    }
                    switch (next)
                    {
                        case (byte)'?':
                        {
                            int res = Do(s + 1, ep + 1);
                            if (res != -1) { s = res; goto done; }
                            p = ep + 1;
                            continue;
                        }
                        case (byte)'+': s = MaxExpand(s + 1, p, ep); goto done;
                        case (byte)'*': s = MaxExpand(s, p, ep); goto done;
                        case (byte)'-': s = MinExpand(s, p, ep); goto done;
                        default: s++; p = ep; continue;
                    }
                }
            }
        }
    done:
        _depth++;
        return s;
    }

    private int ClassEnd(int p)
    {
        byte c = _p[p++];
        if (c == Esc)
        {
            if (p == _pLen) throw new LuaPatternException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == '[')
        {
            if (_p[p] == '^') p++;
            do
            {
                if (p == _pLen) throw new LuaPatternException("malformed pattern (missing ']')");
                if (_p[p++] == Esc && p < _pLen) p++;
            } while (_p[p] != ']');
            return p + 1;
        }
        return p;
    }

    private static bool MatchClass(int c, int cl)
    {
        bool res;
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c is ' ' or (>= 9 and <= 13); break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            default: return cl == c;
        }
        return cl is >= 'A' and <= 'Z' ? !res : res;
    }

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    // p at the '[', ec at the closing ']'.
    private bool MatchBracketClass(int c, int p, int ec)
    {
        bool sig = true;
        if (_p[p + 1] == '^') { sig = false; p++; }
        while (++p < ec)
        {
            if (_p[p] == Esc)
            {
                p++;
                if (MatchClass(c, _p[p])) return sig;
            }
            else if (_p[p + 1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (_p[p - 2] <= c && c <= _p[p]) return sig;
            }
            else if (_p[p] == c) return sig;
        }
        return !sig;
    }

    private bool SingleMatch(int s, int p, int ep)
    {
        if (s >= _sLen) return false;
        int c = _s[s];
        return _p[p] switch
        {
            (byte)'.' => true,
            Esc => MatchClass(c, _p[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => _p[p] == c,
        };
    }

    private int MatchBalance(int s, int p)
    {
        if (p >= _pLen - 1) throw new LuaPatternException("malformed pattern (missing arguments to '%b')");
        if (s >= _sLen || _s[s] != _p[p]) return -1;
        byte b = _p[p], e = _p[p + 1];
        int cont = 1;
        while (++s < _sLen)
        {
            Spend(1);
            if (_s[s] == e) { if (--cont == 0) return s + 1; }
            else if (_s[s] == b) cont++;
        }
        return -1;
    }

    private int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        while (SingleMatch(s + i, p, ep)) { i++; Spend(1); }
        for (; i >= 0; i--)
        {
            int res = Do(s + i, ep + 1);
            if (res != -1) return res;
        }
        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            int res = Do(s, ep + 1);
            if (res != -1) return res;
            if (!SingleMatch(s, p, ep)) return -1;
            s++;
        }
    }

    private int StartCapture(int s, int p, long what)
    {
        if (Level >= MaxCaptures) throw new LuaPatternException("too many captures");
        CaptureInit[Level] = s;
        CaptureLen[Level] = what;
        Level++;
        int res = Do(s, p);
        if (res == -1) Level--;
        return res;
    }

    private int EndCapture(int s, int p)
    {
        int l = CaptureToClose();
        CaptureLen[l] = s - CaptureInit[l];
        int res = Do(s, p);
        if (res == -1) CaptureLen[l] = CapUnfinished;
        return res;
    }

    private int CaptureToClose()
    {
        for (int level = Level - 1; level >= 0; level--)
            if (CaptureLen[level] == CapUnfinished) return level;
        throw new LuaPatternException("invalid pattern capture");
    }

    private int MatchCapture(int s, int digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= Level || CaptureLen[l] == CapUnfinished) throw new LuaPatternException($"invalid capture index %{l + 1}");
        long len = CaptureLen[l];
        if (len < 0) return -1; // a position capture: Lua's never matches it either
        Spend(1 + len / 16);
        if (_sLen - s >= len && new ReadOnlySpan<byte>(_s + CaptureInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(_s + s, (int)len)))
            return s + (int)len;
        return -1;
    }

    /// <summary>
    /// Capture <paramref name="i"/> of the last match from <paramref name="s"/> to <paramref name="e"/>: its start and length, or
    /// CapPosition in the length.
    /// </summary>
    public (int Start, long Length) Capture(int i, int s, int e)
    {
        if (i >= Level)
        {
            if (i != 0) throw new LuaPatternException($"invalid capture index %{i + 1}");
            return (s, e - s);
        }
        if (CaptureLen[i] == CapUnfinished) throw new LuaPatternException("unfinished capture");
        return (CaptureInit[i], CaptureLen[i]);
    }

    /// <summary>True when the pattern has none of the special characters (a plain search does).</summary>
    public static bool NoSpecials(ReadOnlySpan<byte> p) => p.IndexOfAny("^$*+?.([%-"u8) < 0;

    /// <summary>A plain search from <paramref name="from"/>; the start of the first occurrence, or -1. Each candidate costs steps.</summary>
    public int PlainFind(int from)
    {
        var s = new ReadOnlySpan<byte>(_s, _sLen);
        var p = new ReadOnlySpan<byte>(_p, _pLen);
        if (p.Length == 0) return from;
        int last = s.Length - p.Length;
        for (int i = from; i <= last;)
        {
            int j = s.Slice(i, last - i + 1).IndexOf(p[0]);
            Spend(1 + (j < 0 ? last - i : j) / 64);
            if (j < 0) return -1;
            i += j;
            Spend(1 + p.Length / 16);
            if (s.Slice(i, p.Length).SequenceEqual(p)) return i;
            i++;
        }
        return -1;
    }
}
