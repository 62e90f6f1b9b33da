using KeraLua;
using LuaState = KeraLua.Lua;

namespace Client.Script;

/// <summary>A host function's view of its call: typed reads of the arguments and typed results.</summary>
internal readonly struct HostArgs(LuaSandbox sandbox, LuaState L)
{
    public LuaState State => L;

    public T? Record<T>(int i) where T : class => sandbox.Records.Get<T>(L, i);

    public int Int(int i) => L.Type(i) != LuaType.Number ? 0 : L.IsInteger(i) ? unchecked((int)L.ToInteger(i)) : (int)L.ToNumber(i);

    public float Float(int i) => L.Type(i) == LuaType.Number ? (float)L.ToNumber(i) : 0f;

    public bool Bool(int i) => L.ToBoolean(i);

    /// <summary>A text argument; numbers read as their text, anything else as null.</summary>
    public string? Text(int i) => L.Type(i) is LuaType.String or LuaType.Number ? L.ToString(i, false) : null;

    /// <summary>A text argument that must be there (a setter's text).</summary>
    public string RequiredText(int i, string function) =>
        Text(i) ?? throw new ScriptArgumentException($"bad argument #{i} to '{function}' (string expected, got {L.TypeName(L.Type(i))})");

    public int None => 0;

    public int Ret(int v) { L.PushInteger(v); return 1; }
    public int Ret(long v) { L.PushInteger(v); return 1; }
    public int Ret(float v) { L.PushNumber(v); return 1; }
    public int Ret(bool v) { L.PushBoolean(v); return 1; }
    public int Ret(string? v) { sandbox.PushText(L, v ?? ""); return 1; }
    public int RetRecord(object? v) { sandbox.Records.Push(L, v); return 1; }
    /// <summary>Pushes one more result without counting it (for functions with several results).</summary>
    public HostArgs Also(int v) { L.PushInteger(v); return this; }
    public HostArgs Also(float v) { L.PushNumber(v); return this; }
    public HostArgs Also(string v) { sandbox.PushText(L, v); return this; }
    public HostArgs AlsoRecord(object? v) { sandbox.Records.Push(L, v); return this; }
}
