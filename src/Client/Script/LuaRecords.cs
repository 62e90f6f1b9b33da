using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Client.Script;

/// <summary>
/// The records handed to scripts, as proxies: a small userdata whose metatable reads the record's
/// public fields and properties of plain kinds (numbers, flags, texts, enumerations as numbers,
/// nested records as proxies) by name and nothing else: no methods, no type, no reflection. A proxy
/// is valid for the script call it was handed to; afterwards it reads as nil, so a script that
/// keeps one in a global holds nothing. Only registered record types are ever handed over.
/// </summary>
internal sealed unsafe class LuaRecords
{
    private const int Magic = 0x52454331;

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public int Magic;
        public int Type;
        public int Handle;
        public int Generation;
    }

    private sealed class RecordType(Type clr, int fieldsRef, int metaRef, Action<object, LuaState>[] getters)
    {
        public readonly Type Clr = clr;
        public readonly int FieldsRef = fieldsRef;
        public readonly int MetaRef = metaRef;
        public readonly Action<object, LuaState>[] Getters = getters;
    }

    private readonly LuaSandbox _sandbox;
    private readonly List<RecordType> _types = [];
    private readonly Dictionary<Type, int> _byType = [];
    private readonly List<object> _handles = [];
    private readonly LuaFunction _index;
    private int _generation = 1;

    public LuaRecords(LuaSandbox sandbox)
    {
        _sandbox = sandbox;
        _index = Index;
    }

    /// <summary>Records handed out in the current call.</summary>
    public int Live => _handles.Count;

    /// <summary>Makes <typeparamref name="T"/> a record type that scripts may read.</summary>
    public void Register<T>() where T : class
    {
        var t = typeof(T);
        if (_byType.ContainsKey(t)) return;
        var members = new List<(string Name, Action<object, LuaState> Get)>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMembers(flags))
        {
            Type? mt = m switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p when p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 => p.PropertyType,
                _ => null,
            };
            if (mt != null && Getter(t, m, mt) is { } g) members.Add((m.Name, g));
        }
        var L = _sandbox.Main;
        L.NewTable();
        for (int i = 0; i < members.Count; i++)
        {
            L.PushInteger(i);
            L.SetField(-2, members[i].Name);
        }
        int fieldsRef = L.Ref(LuaRegistry.Index);
        L.NewMetaTable(t.Name);
        L.PushCFunction(_index);
        L.SetField(-2, "__index");
        L.LoadBuffer("error('attempt to change a read-only record', 2)"u8.ToArray(), "=record", "t");
        L.SetField(-2, "__newindex");
        L.PushBoolean(false);
        L.SetField(-2, "__metatable");
        int metaRef = L.Ref(LuaRegistry.Index);
        _byType[t] = _types.Count;
        _types.Add(new RecordType(t, fieldsRef, metaRef, [.. members.Select(x => x.Get)]));
    }

    /// <summary>Pushes a proxy of the record (nil for null or for a type scripts may not see).</summary>
    public void Push(LuaState L, object? record)
    {
        if (record is null || !_byType.TryGetValue(record.GetType(), out int type)) { L.PushNil(); return; }
        var b = (Block*)L.NewUserData(sizeof(Block));
        b->Magic = Magic;
        b->Type = type;
        b->Handle = _handles.Count;
        b->Generation = _generation;
        _handles.Add(record);
        L.RawGetInteger(LuaRegistry.Index, _types[type].MetaRef);
        L.SetMetaTable(-2);
    }

    /// <summary>The record a proxy argument stands for; null for anything else or a stale proxy.</summary>
    public T? Get<T>(LuaState L, int index) where T : class
    {
        if (L.Type(index) != LuaType.UserData) return null;
        var o = Resolve((Block*)L.ToUserData(index));
        return o as T;
    }

    /// <summary>Ends the call: every proxy handed out so far reads as nil from now on.</summary>
    public void Release()
    {
        _handles.Clear();
        _generation++;
    }

    private object? Resolve(Block* b) =>
        b == null || b->Magic != Magic || b->Generation != _generation || (uint)b->Handle >= (uint)_handles.Count ? null : _handles[b->Handle];

    private int Index(IntPtr p)
    {
        var L = _sandbox.StateOf(p);
        _sandbox.EnterHost();
        try
        {
            if (L.Type(1) != LuaType.UserData || L.Type(2) != LuaType.String) { L.PushNil(); return 1; }
            var b = (Block*)L.ToUserData(1);
            var o = Resolve(b);
            if (o is null) { L.PushNil(); return 1; }
            var rt = _types[b->Type];
            L.RawGetInteger(LuaRegistry.Index, rt.FieldsRef);
            L.PushCopy(2);
            bool known = L.RawGet(-2) == LuaType.Number;
            int id = known ? (int)L.ToInteger(-1) : -1;
            L.SetTop(2);
            if (!known) { L.PushNil(); return 1; }
            rt.Getters[id](o, L);
            return 1;
        }
        catch (Exception)
        {
            L.SetTop(2);
            L.PushNil();
            return 1;
        }
        finally { _sandbox.LeaveHost(); }
    }

    private Action<object, LuaState>? Getter(Type owner, MemberInfo m, Type mt)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var L = Expression.Parameter(typeof(LuaState), "L");
        Expression value = Expression.MakeMemberAccess(Expression.Convert(o, owner), m);
        Expression? body;
        var plain = mt.IsEnum ? Enum.GetUnderlyingType(mt) : mt;
        if (plain == typeof(bool))
            body = Expression.Call(L, nameof(LuaState.PushBoolean), null, value);
        else if (plain == typeof(float) || plain == typeof(double))
            body = Expression.Call(L, nameof(LuaState.PushNumber), null, Expression.Convert(value, typeof(double)));
        else if (plain == typeof(int) || plain == typeof(uint) || plain == typeof(short) || plain == typeof(ushort) || plain == typeof(byte) || plain == typeof(sbyte) || plain == typeof(long))
        {
            if (mt.IsEnum) value = Expression.Convert(value, plain);
            body = Expression.Call(L, nameof(LuaState.PushInteger), null, Expression.Convert(value, typeof(long)));
        }
        else if (plain == typeof(ulong))
            body = Expression.Call(L, nameof(LuaState.PushInteger), null, Expression.Convert(value, typeof(long)));
        else if (plain == typeof(string))
            body = Expression.Call(Expression.Constant(_sandbox), typeof(LuaSandbox).GetMethod(nameof(LuaSandbox.PushText), BindingFlags.NonPublic | BindingFlags.Instance)!, L, value);
        else if (mt.IsClass && mt != typeof(object) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(mt) && !typeof(Delegate).IsAssignableFrom(mt))
            body = Expression.Call(Expression.Constant(this), typeof(LuaRecords).GetMethod(nameof(Push))!, L, Expression.Convert(value, typeof(object)));
        else body = null;
        return body is null ? null : Expression.Lambda<Action<object, LuaState>>(body, o, L).Compile();
    }
}
