using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Client.Tests.Architecture;

/// <summary>
/// Every call of the game-event bus compiled into an assembly: which event it names (the constant
/// the caller pushes as the first argument) and the payload types it broadcasts or listens with
/// (the call's generic arguments, as the compiler inferred them). The method bodies are read as IL,
/// with a simple stack walk that follows each argument back to the instruction that pushed it.
/// </summary>
internal static class EventBusScan
{
    public enum Kind { Broadcast, Listen }

    /// <summary>One call: where it is, what it does, the event's number and the payload, e.g. "(tagGameEvent)".</summary>
    public readonly record struct Call(string Site, Kind Kind, int Event, string Payload);

    private static readonly Dictionary<short, OpCode> s_ops = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// The calls whose event is a constant, and the sites of those whose event is not. A method that
    /// passes one of its own parameters as the event (a helper, <c>Toggle(open, close, payload)</c>)
    /// is followed to its callers: each caller's constant counts as a call with the helper's payload.
    /// </summary>
    public static (List<Call> Calls, List<string> Unresolved) Scan(string assemblyPath, string busType)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var names = new Names(md);
        var scan = new Found();
        foreach (var th in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(th);
            string typeName = names.Of(th);
            if (typeName == busType) continue;
            foreach (var mh in type.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                if (method.RelativeVirtualAddress == 0) continue;
                string site = typeName + "." + md.GetString(method.Name);
                bool instance = (method.Attributes & MethodAttributes.Static) == 0;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                Walk(md, names, body, busType, new Site(site, mh, instance), scan);
            }
        }
        var calls = new List<Call>(scan.Calls);
        var unresolved = new List<string>(scan.Unresolved);
        foreach (var (forwarder, param, kind, payload) in scan.Forwarders)
        {
            var callers = scan.Inner.Where(c => c.Callee == forwarder).ToList();
            if (callers.Count == 0) unresolved.Add(payload.Site + " (never called)");
            foreach (var c in callers)
            {
                if (c.Args[param] is not { } ev) { unresolved.Add(c.Site + " (through " + payload.Site + ")"); continue; }
                string shown = payload.Text;
                for (int i = 0; i < c.TypeArgs.Length; i++) shown = shown.Replace("!!" + i, c.TypeArgs[i]);
                calls.Add(new Call(c.Site, kind, ev, shown));
            }
        }
        return (calls, unresolved);
    }

    private readonly record struct Site(string Name, MethodDefinitionHandle Handle, bool Instance);

    /// <summary>A stack slot: the constant it holds, or the parameter it was loaded from (-1: neither).</summary>
    private readonly record struct Slot(int? Const, int Param)
    {
        public static readonly Slot Unknown = new(null, -1);
    }

    private sealed class Found
    {
        public readonly List<Call> Calls = [];
        public readonly List<string> Unresolved = [];
        public readonly List<(MethodDefinitionHandle Method, int Param, Kind Kind, (string Site, string Text) Payload)> Forwarders = [];
        public readonly List<(string Site, MethodDefinitionHandle Callee, int?[] Args, ImmutableArray<string> TypeArgs)> Inner = [];
    }

    private static void Walk(MetadataReader md, Names names, MethodBodyBlock body, string busType, Site site, Found found)
    {
        var il = body.GetILBytes()!;
        // The stack at each instruction a branch or a handler leads to.
        var atTarget = new Dictionary<int, List<Slot>>();
        foreach (var region in body.ExceptionRegions)
        {
            atTarget[region.HandlerOffset] = region.Kind is ExceptionRegionKind.Catch or ExceptionRegionKind.Filter ? [Slot.Unknown] : [];
            if (region.Kind == ExceptionRegionKind.Filter) atTarget[region.FilterOffset] = [Slot.Unknown];
        }
        var stack = new List<Slot>();
        bool reachable = true;
        int pos = 0;
        while (pos < il.Length)
        {
            int start = pos;
            if (!reachable) stack = atTarget.TryGetValue(start, out var s) ? [.. s] : [];
            else if (!atTarget.ContainsKey(start)) atTarget[start] = [.. stack];
            reachable = true;

            short code = il[pos++];
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[pos++]));
            var op = s_ops[code];
            int operandAt = pos;
            pos += OperandSize(op.OperandType, il, pos);

            if (op == OpCodes.Dup) { stack.Add(stack[^1]); continue; }
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Jmp)
            {
                var handle = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt));
                var target = names.Method(handle);
                int self = target.HasThis && op != OpCodes.Newobj ? 1 : 0;
                int pops = op == OpCodes.Jmp ? 0 : target.Params + self;
                var args = stack.GetRange(stack.Count - pops, pops);
                if (target.Type == busType && target.Name is "Broadcast" or "AddListener" or "RemoveListener")
                {
                    var first = args[0];
                    var kind = target.Name == "Broadcast" ? Kind.Broadcast : Kind.Listen;
                    string payload = "(" + string.Join(", ", target.TypeArgs) + ")";
                    if (first.Const is { } ev) found.Calls.Add(new Call(site.Name, kind, ev, payload));
                    else if (first.Param >= 0) found.Forwarders.Add((site.Handle, first.Param, kind, (site.Name, payload)));
                    else found.Unresolved.Add(site.Name);
                }
                else if (target.Definition is { } def)
                    found.Inner.Add((site.Name, def, [.. args.Skip(self).Select(a => a.Const)], target.TypeArgs));
                stack.RemoveRange(stack.Count - pops, pops);
                if (op == OpCodes.Newobj || target.Returns) stack.Add(Slot.Unknown);
                continue;
            }
            if (op == OpCodes.Calli)
            {
                var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt)))
                    .DecodeMethodSignature(names, null);
                int pops = sig.ParameterTypes.Length + (sig.Header.IsInstance ? 1 : 0) + 1;
                stack.RemoveRange(stack.Count - pops, pops);
                if (sig.ReturnType != "void") stack.Add(Slot.Unknown);
                continue;
            }

            int popCount = op.StackBehaviourPop switch
            {
                StackBehaviour.Pop0 => 0,
                StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
                StackBehaviour.Varpop => stack.Count, // ret: what is left goes with the method
                StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8
                    or StackBehaviour.Popref_popi_popr4 or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref
                    or StackBehaviour.Popref_popi_pop1 => 3,
                _ => 2,
            };
            stack.RemoveRange(stack.Count - popCount, popCount);
            int? constant = op.Value switch
            {
                >= 0x15 and <= 0x1E => op.Value - 0x16, // ldc.i4.m1 .. ldc.i4.8
                0x1F => (sbyte)il[operandAt],
                0x20 => BitConverter.ToInt32(il, operandAt),
                _ => null,
            };
            int arg = op.Value switch
            {
                >= 0x02 and <= 0x05 => op.Value - 0x02, // ldarg.0 .. ldarg.3
                0x0E => il[operandAt], // ldarg.s
                unchecked((short)0xFE09) => BitConverter.ToUInt16(il, operandAt), // ldarg
                _ => -1,
            };
            int param = arg - (site.Instance ? 1 : 0);
            int pushes = op.StackBehaviourPush switch
            {
                StackBehaviour.Push0 => 0,
                StackBehaviour.Push1_push1 => 2,
                _ => 1,
            };
            for (int i = 0; i < pushes; i++) stack.Add(new Slot(constant, arg >= 0 ? param : -1));

            if (op.OperandType is OperandType.InlineBrTarget or OperandType.ShortInlineBrTarget)
            {
                int delta = op.OperandType == OperandType.ShortInlineBrTarget ? (sbyte)il[operandAt] : BitConverter.ToInt32(il, operandAt);
                bool leave = op == OpCodes.Leave || op == OpCodes.Leave_S;
                atTarget.TryAdd(pos + delta, leave ? [] : [.. stack]);
            }
            else if (op.OperandType == OperandType.InlineSwitch)
            {
                int n = BitConverter.ToInt32(il, operandAt);
                for (int i = 0; i < n; i++) atTarget.TryAdd(pos + BitConverter.ToInt32(il, operandAt + 4 + 4 * i), [.. stack]);
            }
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw
                || op == OpCodes.Endfinally || op == OpCodes.Endfilter)
                reachable = false;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private readonly record struct Target(string Type, string Name, int Params, bool HasThis, bool Returns, ImmutableArray<string> TypeArgs, MethodDefinitionHandle? Definition);

    /// <summary>Type and method names from the metadata, and the signature decoding that needs them.</summary>
    private sealed class Names(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        public string Of(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            string name = md.GetString(t.Name);
            if (t.GetDeclaringType() is { IsNil: false } outer) return Of(outer) + "+" + name;
            string ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        private string Of(TypeReferenceHandle h)
        {
            var t = md.GetTypeReference(h);
            string name = md.GetString(t.Name);
            if (t.ResolutionScope.Kind == HandleKind.TypeReference) return Of((TypeReferenceHandle)t.ResolutionScope) + "+" + name;
            string ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        private string OfParent(EntityHandle parent) => parent.Kind switch
        {
            HandleKind.TypeDefinition => Of((TypeDefinitionHandle)parent),
            HandleKind.TypeReference => Of((TypeReferenceHandle)parent),
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(this, null),
            _ => "?",
        };

        public Target Method(EntityHandle handle)
        {
            var typeArgs = ImmutableArray<string>.Empty;
            if (handle.Kind == HandleKind.MethodSpecification)
            {
                var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                typeArgs = spec.DecodeSignature(this, null);
                handle = spec.Method;
            }
            string type, name;
            MethodSignature<string> sig;
            MethodDefinitionHandle? definition = null;
            if (handle.Kind == HandleKind.MethodDefinition)
            {
                definition = (MethodDefinitionHandle)handle;
                var def = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                type = Of(def.GetDeclaringType());
                name = md.GetString(def.Name);
                sig = def.DecodeSignature(this, null);
            }
            else
            {
                var member = md.GetMemberReference((MemberReferenceHandle)handle);
                type = OfParent(member.Parent);
                name = md.GetString(member.Name);
                sig = member.DecodeMethodSignature(this, null);
            }
            return new Target(type, name, sig.ParameterTypes.Length, sig.Header.IsInstance, sig.ReturnType != "void", typeArgs, definition);
        }

        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode == PrimitiveTypeCode.Void ? "void" : typeCode.ToString();
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Of(handle);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Of(handle);
        public string GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(", ", typeArguments) + ">";
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
    }
}
