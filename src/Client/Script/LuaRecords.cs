using System.Collections.Concurrent;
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

    private sealed class RecordType(Type clr, int fieldsRef, int metaRef, RecordShape shape)
    {
        public readonly Type Clr = clr;
        public readonly int FieldsRef = fieldsRef;
        public readonly int MetaRef = metaRef;
        public readonly RecordShape Shape = shape;
    }

    /// <summary>
    /// What scripts may read of a record type: its readable members and, once compiled, a getter for
    /// each. Compiling a getter takes most of a millisecond and the ten record types have some 150
    /// members, so they are compiled on first read, or all at once on a worker by <see cref="PrepareGetters"/>;
    /// a type's shape is made once per process and shared by every state.
    /// </summary>
    private sealed class RecordShape
    {
        public readonly MemberInfo[] Members;
        private readonly Action<LuaRecords, object, LuaState>?[] _getters;

        public RecordShape(Type t)
        {
            var members = new List<MemberInfo>();
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var m in t.GetMembers(flags))
                if (TypeOf(m) is { } mt && KindOf(mt) != MemberKind.None) members.Add(m);
            Members = [.. members];
            _getters = new Action<LuaRecords, object, LuaState>?[Members.Length];
        }

        /// <summary>The getter of member <paramref name="i"/>; two threads may both compile it, either result serves.</summary>
        public Action<LuaRecords, object, LuaState> Getter(int i) => _getters[i] ??= Compile(Members[i]);

        public void CompileAll()
        {
            for (int i = 0; i < Members.Length; i++) Getter(i);
        }
    }

    private static readonly ConcurrentDictionary<Type, RecordShape> s_Shapes = new();

    /// <summary>
    /// Compiles the getters of every record type registered so far, so that no script's first read
    /// of a member pays for its compile (start-up has a worker run this once the login window is open).
    /// </summary>
    public static void PrepareGetters()
    {
        // A getter that does not compile here fails again on its first read, which gives the script nil.
        try { foreach (var shape in s_Shapes.Values) shape.CompileAll(); }
        catch (Exception) { }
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
        var shape = s_Shapes.GetOrAdd(t, static t => new RecordShape(t));
        var L = _sandbox.Main;
        L.NewTable();
        for (int i = 0; i < shape.Members.Length; i++)
        {
            L.PushInteger(i);
            L.SetField(-2, shape.Members[i].Name);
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
        _types.Add(new RecordType(t, fieldsRef, metaRef, shape));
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
            rt.Shape.Getter(id)(this, o, L);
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

    private enum MemberKind { None, Bool, Number, Integer, Text, Record }

    private static Type? TypeOf(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p when p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 => p.PropertyType,
        _ => null,
    };

    private static MemberKind KindOf(Type mt)
    {
        var plain = mt.IsEnum ? Enum.GetUnderlyingType(mt) : mt;
        if (plain == typeof(bool)) return MemberKind.Bool;
        if (plain == typeof(float) || plain == typeof(double)) return MemberKind.Number;
        if (plain == typeof(int) || plain == typeof(uint) || plain == typeof(short) || plain == typeof(ushort)
            || plain == typeof(byte) || plain == typeof(sbyte) || plain == typeof(long) || plain == typeof(ulong))
            return MemberKind.Integer;
        if (plain == typeof(string)) return MemberKind.Text;
        if (mt.IsClass && mt != typeof(object) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(mt) && !typeof(Delegate).IsAssignableFrom(mt))
            return MemberKind.Record;
        return MemberKind.None;
    }

    private void PushText(LuaState L, string? s) => _sandbox.PushText(L, s);

    private static Action<LuaRecords, object, LuaState> Compile(MemberInfo m)
    {
        var mt = TypeOf(m)!;
        var r = Expression.Parameter(typeof(LuaRecords), "r");
        var o = Expression.Parameter(typeof(object), "o");
        var L = Expression.Parameter(typeof(LuaState), "L");
        Expression value = Expression.MakeMemberAccess(Expression.Convert(o, m.DeclaringType!), m);
        if (mt.IsEnum) value = Expression.Convert(value, Enum.GetUnderlyingType(mt));
        Expression body = KindOf(mt) switch
        {
            MemberKind.Bool => Expression.Call(L, nameof(LuaState.PushBoolean), null, value),
            MemberKind.Number => Expression.Call(L, nameof(LuaState.PushNumber), null, Expression.Convert(value, typeof(double))),
            MemberKind.Integer => Expression.Call(L, nameof(LuaState.PushInteger), null, Expression.Convert(value, typeof(long))),
            MemberKind.Text => Expression.Call(r, typeof(LuaRecords).GetMethod(nameof(PushText), BindingFlags.NonPublic | BindingFlags.Instance)!, L, value),
            _ => Expression.Call(r, typeof(LuaRecords).GetMethod(nameof(Push))!, L, Expression.Convert(value, typeof(object))),
        };
        return Expression.Lambda<Action<LuaRecords, object, LuaState>>(body, r, o, L).Compile();
    }
}
