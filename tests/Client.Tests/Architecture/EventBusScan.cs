/*
 * Finds event-bus calls in a compiled assembly in two passes. Scan first hands each method body to
 * Walk, which simulates the evaluation stack with Slot values and gathers bus calls, ordinary
 * calls, field stores and returned values into one shared Found. Only then does a Resolver per bus
 * call trace the event's Slot backwards through that Found until it meets constants. Names turns
 * metadata tokens into text, and that text is the key that ties a field load to its stores and a
 * call to the bus type, so both passes depend on its spelling.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Client.Tests.Architecture;

/// <summary>
/// Every call of the game-event bus compiled into an assembly: which event it names and the payload
/// types it broadcasts or listens with (the call's generic arguments, as the compiler inferred them).
/// The method bodies are read as IL, with a simple stack walk that follows each argument back to
/// where it came from: a constant, a local a constant was stored in, a parameter (followed to every
/// caller), a field of this object (followed to every store into it), a field of an object built
/// by the caller (a message box's parameters), or a property a subclass overrides with a constant.
/// </summary>
internal static class EventBusScan
{
    /// <summary>
    /// Listen covers both adding and removing a listener; Walk maps any bus call it records other
    /// than Broadcast to it.
    /// </summary>
    public enum Kind { Broadcast, Listen }

    /// <summary>
    /// One call: where its event is named, what it does, the event's number and the payload, e.g.
    /// "(tagGameEvent)". Chosen: the event is one of several constants picked at run time.
    /// </summary>
    public readonly record struct Call(string Site, Kind Kind, int Event, string Payload, bool Chosen = false);

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes are negative keys: 0xFE09 is
    /// stored as -503. Walk has to build its lookup code with the same wrap-around.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_ops = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The calls whose event could be followed to constants, and where the others were lost.</summary>
    public static (List<Call> Calls, List<string> Unresolved) Scan(string assemblyPath, string busType)
    {
        // The metadata reader works on memory owned by this PEReader, so resolving must finish
        // before the method returns. The results hold only strings, numbers and flags and outlive
        // it.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var names = new Names(md);
        var found = new Found();
        foreach (var th in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(th);
            string typeName = names.Of(th);
            // The comparison is exact, so busType must be spelled as Names.Of spells it:
            // namespace, a dot, then the name, with nested types joined by a plus sign. The bus's
            // own methods are left out because calls inside it would be counted as uses.
            if (typeName == busType) continue;
            foreach (var mh in type.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                found.Methods[mh] = (th, md.GetString(method.Name), typeName + "." + md.GetString(method.Name));
                // A zero address means there is no IL body, as with an abstract method. The method
                // is registered before this test because the resolver still looks up abstract
                // getters by handle.
                if (method.RelativeVirtualAddress == 0) continue;
                bool instance = (method.Attributes & MethodAttributes.Static) == 0;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                var site = new Site(typeName + "." + md.GetString(method.Name), mh, instance);
                Walk(md, names, body, busType, site, found);
            }
        }
        // Resolving waits until all bodies are walked: a caller, a field store or an override may
        // sit in a type that comes later in the metadata than the bus call that needs it.
        var calls = new List<Call>();
        var unresolved = new List<string>();
        foreach (var use in found.Uses)
        {
            // Each use gets its own Resolver, so the set of visited slots starts empty and one
            // call's trail cannot cut short another's.
            foreach (var (ev, at, payload, chosen) in new Resolver(md, found, use.Site, unresolved).Resolve(use.Event, use.Site, use.Payload, 0))
                calls.Add(new Call(at, use.Kind, ev, payload, chosen));
        }
        return (calls, unresolved);
    }

    /// <summary>
    /// The method being walked. Instance decides whether IL argument 0 is the object itself, which
    /// shifts the parameter numbers by one.
    /// </summary>
    private readonly record struct Site(string Name, MethodDefinitionHandle Handle, bool Instance);

    /// <summary>A value on the stack or in a local, as far as the walk can tell where it came from.</summary>
    private sealed class Slot
    {
        /// <summary>
        /// One shared instance, so it must never be changed after creation. The only later change
        /// made to a slot is adding to its Fields dictionary, which is null here.
        /// </summary>
        public static readonly Slot Unknown = new();
        /// <summary>One of these constants (one, unless a local was given several).</summary>
        public int[]? Consts;
        /// <summary>The method whose parameter this is.</summary>
        public MethodDefinitionHandle Method;
        /// <summary>Loaded from this parameter of <see cref="Method"/> (with <see cref="Field"/>: that field of it).</summary>
        public int Param = -1;
        /// <summary>
        /// True for the object the method runs on. Member turns a field read from it into a slot
        /// with only Field set, and that is then looked up in FieldStores.
        /// </summary>
        public bool This;
        /// <summary>Read from this field ("Type::name"): of the parameter, or of this object.</summary>
        public string? Field;
        /// <summary>Returned by this property getter, or (Item &gt; 0) that element of the tuple it returns.</summary>
        public MethodDefinitionHandle? Getter;
        /// <summary>
        /// Counted from 1 to match the tuple's Item1, Item2 names; 0 means the whole returned
        /// value.
        /// </summary>
        public int Item;
        /// <summary>A tuple built here, its elements.</summary>
        public Slot[]? Items;
        /// <summary>An object built here, with the fields stored into it.</summary>
        public Dictionary<string, Slot>? Fields;
    }

    /// <summary>
    /// A bus call as found by the walk, before its event is known. Payload may still hold
    /// placeholders such as "!!0" when the call sits in a generic method.
    /// </summary>
    private readonly record struct Use(string Site, Kind Kind, string Payload, Slot Event);

    /// <summary>
    /// Filled by Walk and Scan across the whole assembly, then only read by the resolvers.
    /// </summary>
    private sealed class Found
    {
        public readonly Dictionary<MethodDefinitionHandle, (TypeDefinitionHandle Type, string Name, string Site)> Methods = [];
        public readonly List<Use> Uses = [];
        /// <summary>
        /// Args leaves out the object the method is called on, so that its indexes match
        /// Slot.Param. TypeArgs is empty for a call that is not generic.
        /// </summary>
        public readonly List<(string Site, MethodDefinitionHandle Callee, Slot[] Args, ImmutableArray<string> TypeArgs)> Inner = [];
        /// <summary>
        /// Keyed by "Type::name" and not by object, so a lookup returns the stores made into that
        /// field on whatever instance.
        /// </summary>
        public readonly Dictionary<string, List<(string Site, Slot Value)>> FieldStores = [];
        public readonly Dictionary<MethodDefinitionHandle, List<Slot>> Returns = [];
    }

    /// <summary>Follows one event argument back to its constants; a trail that goes cold is written to Unresolved.</summary>
    private sealed class Resolver(MetadataReader md, Found found, string useSite, List<string> unresolved)
    {
        /// <summary>
        /// Slots compare by reference. The payload is part of the key because the same slot may be
        /// reached through callers with different type arguments, and each of those is a separate
        /// result.
        /// </summary>
        private readonly HashSet<(Slot, string)> m_seen = [];

        /// <summary>
        /// Names the place where the trail ended and, if that is not the bus call itself, the bus
        /// call too, e.g. "A.Open (through B.Send) (never called)".
        /// </summary>
        private void Lost(string site, string why) =>
            unresolved.Add((site == useSite ? site : site + " (through " + useSite + ")") + why);

        /// <summary>
        /// This is an iterator, so lost trails are added to unresolved only while the caller
        /// enumerates the result. The site returned is where the constant was found, which may be
        /// several calls away from the bus call.
        /// </summary>
        public IEnumerable<(int Event, string Site, string Payload, bool Chosen)> Resolve(Slot slot, string site, string payload, int depth)
        {
            // The visited set stops recursion through the same slot. The depth limit is needed as
            // well, because Member creates a new slot on each read and such a slot is never
            // recognised as visited. Either test ends the trail with no result.
            if (depth > 16 || !m_seen.Add((slot, payload))) yield break;
            if (slot.Consts is { } consts)
            {
                foreach (var c in consts) yield return (c, site, payload, consts.Length > 1);
            }
            else if (slot.Param >= 0)
            {
                // Matches callers by the exact method definition named in the call instruction.
                // The test on Param comes before the one on Field because a slot with both means a
                // field of the parameter, which has to be read from the caller's argument.
                var callers = found.Inner.Where(c => c.Callee == slot.Method).ToList();
                if (callers.Count == 0) Lost(found.Methods[slot.Method].Site, " (never called)");
                foreach (var c in callers)
                {
                    var arg = c.Args[slot.Param];
                    if (slot.Field is { } f) arg = Member(arg, f);
                    string shown = payload;
                    // Fills in the wrapper's own type parameters from this caller. If Send<T>
                    // broadcasts with T, the payload is "(!!0)", and a caller using
                    // Send<tagGameEvent> turns it into "(tagGameEvent)".
                    for (int i = 0; i < c.TypeArgs.Length; i++) shown = shown.Replace("!!" + i, c.TypeArgs[i]);
                    foreach (var r in Resolve(arg, c.Site, shown, depth + 1)) yield return r;
                }
            }
            else if (slot.Field is { } field)
            {
                if (!found.FieldStores.TryGetValue(field, out var stores)) { Lost(site, " (never stored)"); yield break; }
                foreach (var (at, value) in stores)
                    foreach (var r in Resolve(value, at, payload, depth + 1)) yield return r;
            }
            else if (slot.Getter is { } getter)
            {
                var (declaring, name, _) = found.Methods[getter];
                // DerivesFrom also accepts the declaring type itself, so a base getter with a body
                // is followed along with its overrides.
                var overrides = found.Methods.Where(m => m.Value.Name == name && DerivesFrom(m.Value.Type, declaring)).ToList();
                foreach (var (m, (_, _, at)) in overrides)
                {
                    if (!found.Returns.TryGetValue(m, out var returned))
                    {
                        // An abstract getter has no returned value to follow and is passed over
                        // quietly. A getter with no recorded return that is not abstract counts as
                        // a lost trail.
                        if (!md.GetMethodDefinition(m).Attributes.HasFlag(MethodAttributes.Abstract)) Lost(at, "");
                        continue;
                    }
                    foreach (var value in returned)
                    {
                        // Item 0 takes the whole value. Item 2 of a returned tuple (5, 7) takes
                        // items[1], which is 7. A value that is not a tuple built in the getter
                        // gives Unknown.
                        var v = slot.Item == 0 ? value : value.Items is { } items && slot.Item <= items.Length ? items[slot.Item - 1] : Slot.Unknown;
                        foreach (var r in Resolve(v, at, payload, depth + 1)) yield return r;
                    }
                }
            }
            else Lost(site, "");
        }

        private bool DerivesFrom(TypeDefinitionHandle type, TypeDefinitionHandle ancestor)
        {
            for (int i = 0; i < 32; i++)
            {
                if (type == ancestor) return true;
                var b = md.GetTypeDefinition(type).BaseType;
                // A base type in another assembly is a type reference, not a definition, so the
                // climb ends there. The limit of 32 steps keeps the loop finite.
                if (b.IsNil || b.Kind != HandleKind.TypeDefinition) return false;
                type = (TypeDefinitionHandle)b;
            }
            return false;
        }
    }

    /// <summary>
    /// Saves the state a jump carries to its target. The first arrival is copied, since Walk goes
    /// on changing its own stack and locals; later arrivals are joined to it. The slots themselves
    /// are shared, not copied.
    /// </summary>
    private static void Record(
        Dictionary<int, (List<Slot> Stack, Dictionary<int, Slot> Locals)> atTarget, int target, List<Slot> stack, Dictionary<int, Slot> locals) =>
        atTarget[target] = atTarget.TryGetValue(target, out var had) ? (Merge(had.Stack, stack), Merge(had.Locals, locals)) : ([.. stack], new(locals));

    /// <summary>
    /// A local known on only one path is joined with Unknown and so becomes Unknown, even if the
    /// other path gave it a constant.
    /// </summary>
    private static Dictionary<int, Slot> Merge(Dictionary<int, Slot> a, Dictionary<int, Slot> b) =>
        a.Keys.Union(b.Keys).ToDictionary(k => k, k => Join([a.GetValueOrDefault(k) ?? Slot.Unknown, b.GetValueOrDefault(k) ?? Slot.Unknown]));

    /// <summary>Where two paths join (the arms of a conditional): each slot as <see cref="Join"/> says.</summary>
    private static List<Slot> Merge(List<Slot> a, List<Slot> b)
    {
        // Valid IL reaches an instruction with the same stack depth on all paths. If the depths
        // differ, the slots cannot be paired and the first stack is kept.
        if (a.Count != b.Count) return a;
        var merged = new List<Slot>(a.Count);
        for (int i = 0; i < a.Count; i++) merged.Add(Join([a[i], b[i]]));
        return merged;
    }

    /// <summary>
    /// A value that is one of several: one of their constants, a tuple or an object whose members are
    /// joined the same way, or unknown.
    /// </summary>
    private static Slot Join(IReadOnlyList<Slot> values)
    {
        // Distinct compares references, so an unchanged slot arriving by both paths keeps its
        // origin, be it a parameter, field or getter. Two different slots survive only if both are
        // constants, tuples of one length, or built objects.
        var distinct = values.Distinct().ToList();
        if (distinct.Count == 1) return distinct[0];
        // Equal constants collapse: 5 and 5 give [5], which is not reported as Chosen, while 5 and
        // 7 give [5, 7], which is.
        if (distinct.All(v => v.Consts is not null)) return new Slot { Consts = [.. distinct.SelectMany(v => v.Consts!).Distinct()] };
        // All tests distinct[0] first and stops there if it has no Items, so its Items is not null
        // when later values are compared with its length.
        if (distinct.All(v => v.Items is { } i && i.Length == distinct[0].Items!.Length))
            return new Slot { Items = [.. Enumerable.Range(0, distinct[0].Items!.Length).Select(i => Join([.. distinct.Select(v => v.Items![i])]))] };
        if (distinct.All(v => v.Fields is not null))
            return new Slot
            {
                Fields = distinct.SelectMany(v => v.Fields!.Keys).Distinct()
                    .ToDictionary(k => k, k => Join([.. distinct.Select(v => v.Fields!.GetValueOrDefault(k) ?? Slot.Unknown)])),
            };
        return Slot.Unknown;
    }

    /// <summary>The field <paramref name="field"/> read off <paramref name="obj"/>.</summary>
    private static Slot Member(Slot obj, string field)
    {
        // For an object built in this method, only stores seen so far in the walk are known; a
        // field not among them is Unknown.
        if (obj.Fields is { } fields) return fields.TryGetValue(field, out var v) ? v : Slot.Unknown;
        int item = 0, at = field.LastIndexOf("::Item", StringComparison.Ordinal);
        // "::Item" has six characters, so for a field ending in "::Item2" the text after at + 6 is
        // "2" and item becomes 2. Fields of other types leave item at 0 and go on to the cases
        // below.
        if (field.StartsWith("System.ValueTuple", StringComparison.Ordinal) && at >= 0 && int.TryParse(field.AsSpan(at + 6), out int n)) item = n;
        if (item > 0 && obj.Items is { } items) return item <= items.Length ? items[item - 1] : Slot.Unknown;
        // The tuple came from a getter whose body may not be walked yet, so only the element
        // number is noted and Resolve picks the element later.
        if (item > 0 && obj.Getter is { } g && obj.Item == 0) return new Slot { Getter = g, Item = item };
        if (obj.This) return new Slot { Field = field };
        // One level of field is kept for a parameter. A field of that field falls through to
        // Unknown.
        if (obj.Param >= 0 && obj.Field is null) return new Slot { Method = obj.Method, Param = obj.Param, Field = field };
        return Slot.Unknown;
    }

    private static void Walk(MetadataReader md, Names names, MethodBodyBlock body, string busType, Site site, Found found)
    {
        var il = body.GetILBytes()!;
        // The stack and the locals at each instruction a branch or a handler leads to; a branch back
        // (a loop) finds its target already walked and adds nothing.
        var atTarget = new Dictionary<int, (List<Slot> Stack, Dictionary<int, Slot> Locals)>();
        foreach (var region in body.ExceptionRegions)
        {
            // The runtime enters a catch or filter with the exception on the stack, and a finally
            // or fault with an empty one. Locals start out unknown because the exception may have
            // come from any point of the guarded block.
            atTarget[region.HandlerOffset] = (region.Kind is ExceptionRegionKind.Catch or ExceptionRegionKind.Filter ? [Slot.Unknown] : [], []);
            if (region.Kind == ExceptionRegionKind.Filter) atTarget[region.FilterOffset] = ([Slot.Unknown], []);
        }
        var stack = new List<Slot>();
        var locals = new Dictionary<int, Slot>();
        bool reachable = true;
        int pos = 0;
        while (pos < il.Length)
        {
            int start = pos;
            // Joins what falls through with what jumps here. For c ? 5 : 7 the arm with 7 ends in
            // a branch that records [7] at the join; the arm with 5 then falls into it, and the
            // slot becomes [5, 7]. After an unconditional jump nothing falls through, so only the
            // recorded state is used.
            if (atTarget.TryGetValue(start, out var joined))
                (stack, locals) = reachable ? (Merge(stack, joined.Stack), Merge(locals, joined.Locals)) : ([.. joined.Stack], new(joined.Locals));
            else if (!reachable) (stack, locals) = ([], []);
            reachable = true;

            short code = il[pos++];
            // 0xFE is the prefix of the two-byte opcodes: the bytes FE 09 become 0xFE09, wrapped
            // to a negative short like the keys of s_ops.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[pos++]));
            var op = s_ops[code];
            int operandAt = pos;
            // From here pos is the start of the next instruction, which is also the point that
            // branch offsets are counted from.
            pos += OperandSize(op.OperandType, il, pos);

            // Both entries must be the same Slot. An object initializer duplicates the new object
            // and stores fields through the copy, and those stores have to show up in the
            // original's Fields.
            if (op == OpCodes.Dup) { stack.Add(stack[^1]); continue; }
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Jmp)
            {
                var handle = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt));
                var target = names.Method(handle);
                // A constructor's signature counts as an instance one, but newobj creates the
                // object itself and takes no reference from the stack.
                int self = target.HasThis && op != OpCodes.Newobj ? 1 : 0;
                int pops = op == OpCodes.Jmp ? 0 : target.Params + self;
                var args = stack.GetRange(stack.Count - pops, pops);
                stack.RemoveRange(stack.Count - pops, pops);
                if (target.Type == busType && target.Name is "Broadcast" or "AddListener" or "RemoveListener")
                {
                    var kind = target.Name == "Broadcast" ? Kind.Broadcast : Kind.Listen;
                    // The bus call's first argument is taken as the event. The payload text comes
                    // from the type arguments and not from the other arguments; a call with none
                    // gives "()".
                    found.Uses.Add(new Use(site.Name, kind, "(" + string.Join(", ", target.TypeArgs) + ")", args[0]));
                }
                else if (target.Definition is { } def)
                    found.Inner.Add((site.Name, def, [.. args.Skip(self)], target.TypeArgs));
                // Constructors with a definition here are also recorded as inner calls just above,
                // so their parameters can be traced. A tuple keeps its arguments as elements,
                // while any other object starts with no known fields and gains them from later
                // stfld instructions.
                if (op == OpCodes.Newobj)
                    stack.Add(target.Type.StartsWith("System.ValueTuple", StringComparison.Ordinal)
                        ? new Slot { Items = [.. args] } : new Slot { Fields = [] });
                else if (target.Returns)
                    stack.Add(target.Definition is { } getter && target.HasThis && target.Params == 0
                        && target.Name.StartsWith("get_", StringComparison.Ordinal)
                        ? new Slot { Getter = getter } : Slot.Unknown);
                continue;
            }
            if (op == OpCodes.Calli)
            {
                var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt)))
                    .DecodeMethodSignature(names, null);
                // The final 1 is the function pointer, which lies on top of the arguments.
                int pops = sig.ParameterTypes.Length + (sig.Header.IsInstance ? 1 : 0) + 1;
                stack.RemoveRange(stack.Count - pops, pops);
                if (sig.ReturnType != "void") stack.Add(Slot.Unknown);
                continue;
            }
            // The address of a field is treated like its value, so a read through a nested struct
            // such as a tuple keeps its trail.
            if (op == OpCodes.Ldfld || op == OpCodes.Ldflda)
            {
                var obj = stack[^1];
                stack[^1] = Member(obj, names.Field(MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt))));
                continue;
            }
            if (op == OpCodes.Stfld)
            {
                string field = names.Field(MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt)));
                var (obj, value) = (stack[^2], stack[^1]);
                stack.RemoveRange(stack.Count - 2, 2);
                // The store goes to two places: into the object if it was built here, so this very
                // instance can be read back, and into FieldStores, for reads through "this" in
                // other methods.
                if (obj.Fields is { } fields) fields[field] = value;
                if (!found.FieldStores.TryGetValue(field, out var list)) found.FieldStores[field] = list = [];
                list.Add((site.Name, value));
                continue;
            }
            // Loading a local's address counts as loading its value, because calls and field reads
            // on a struct local go through its address.
            int local = op.Value switch
            {
                >= 0x06 and <= 0x09 => op.Value - 0x06, // ldloc.0 .. ldloc.3
                0x11 or 0x12 => il[operandAt], // ldloc.s, ldloca.s
                unchecked((short)0xFE0C) or unchecked((short)0xFE0D) => BitConverter.ToUInt16(il, operandAt), // ldloc, ldloca
                _ => -1,
            };
            if (local >= 0)
            {
                stack.Add(locals.GetValueOrDefault(local) ?? Slot.Unknown);
                continue;
            }
            int storeTo = op.Value switch
            {
                >= 0x0A and <= 0x0D => op.Value - 0x0A, // stloc.0 .. stloc.3
                0x13 => il[operandAt], // stloc.s
                unchecked((short)0xFE0E) => BitConverter.ToUInt16(il, operandAt), // stloc
                _ => -1,
            };
            if (storeTo >= 0)
            {
                // A store replaces the earlier value, so on a straight path the last one counts;
                // several constants arise only where paths join.
                locals[storeTo] = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                continue;
            }
            // Has to run before the pops below, which empty the stack on ret. A void method
            // returns with an empty stack and records nothing.
            if (op == OpCodes.Ret && stack.Count > 0)
            {
                if (!found.Returns.TryGetValue(site.Handle, out var list)) found.Returns[site.Handle] = list = [];
                list.Add(stack[^1]);
            }

            // Calls, dup and the local and field instructions handled above never get here. The
            // opcode groups not listed take two values.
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
            int pushes = op.StackBehaviourPush switch
            {
                StackBehaviour.Push0 => 0,
                StackBehaviour.Push1_push1 => 2,
                _ => 1,
            };
            // In an instance method argument 0 is "this" and argument 1 is parameter 0; in a
            // static method argument 0 is parameter 0. This matches Inner, whose Args leaves out
            // the object.
            var pushed = constant is { } c ? new Slot { Consts = [c] }
                : arg == 0 && site.Instance ? new Slot { This = true }
                : arg >= 0 ? new Slot { Method = site.Handle, Param = arg - (site.Instance ? 1 : 0) }
                : Slot.Unknown;
            for (int i = 0; i < pushes; i++) stack.Add(pushed);

            if (op.OperandType is OperandType.InlineBrTarget or OperandType.ShortInlineBrTarget)
            {
                int delta = op.OperandType == OperandType.ShortInlineBrTarget ? (sbyte)il[operandAt] : BitConverter.ToInt32(il, operandAt);
                bool leave = op == OpCodes.Leave || op == OpCodes.Leave_S;
                // With a two-byte br.s at offset 10, pos is 12 and a delta of 5 leads to 17. A
                // leave instruction empties the stack, so its target gets the locals alone.
                Record(atTarget, pos + delta, leave ? [] : stack, locals);
            }
            else if (op.OperandType == OperandType.InlineSwitch)
            {
                int n = BitConverter.ToInt32(il, operandAt);
                // The operand is a count followed by that many four-byte offsets, all relative to
                // the end of the table. Three cases take 4 + 12 = 16 bytes.
                for (int i = 0; i < n; i++) Record(atTarget, pos + BitConverter.ToInt32(il, operandAt + 4 + 4 * i), stack, locals);
            }
            // The next instruction in order is not reached from here. Without this flag the stack
            // left over from the jump would be joined into unrelated code.
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw
                || op == OpCodes.Endfinally || op == OpCodes.Endfilter)
                reachable = false;
        }
    }

    /// <summary>
    /// A wrong size would make Walk read operand bytes as opcodes from then on. The default of 4
    /// covers tokens, long branches, int constants and also ShortInlineR, a four-byte float despite
    /// its name.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    /// <summary>
    /// Params does not count the object itself; HasThis tells of that separately. Definition is
    /// null when the token is a member reference, and such calls are not followed further.
    /// </summary>
    private readonly record struct Target(
        string Type, string Name, int Params, bool HasThis, bool Returns, ImmutableArray<string> TypeArgs, MethodDefinitionHandle? Definition);

    /// <summary>Type and method names from the metadata, and the signature decoding that needs them.</summary>
    private sealed class Names(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// A nested type has no namespace of its own, so the outermost type supplies it, e.g.
        /// "Game.Box+Params".
        /// </summary>
        public string Of(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            string name = md.GetString(t.Name);
            if (t.GetDeclaringType() is { IsNil: false } outer) return Of(outer) + "+" + name;
            string ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>
        /// A reference to a nested type has its outer type as resolution scope, which gives the
        /// same spelling as for definitions.
        /// </summary>
        private string Of(TypeReferenceHandle h)
        {
            var t = md.GetTypeReference(h);
            string name = md.GetString(t.Name);
            if (t.ResolutionScope.Kind == HandleKind.TypeReference) return Of((TypeReferenceHandle)t.ResolutionScope) + "+" + name;
            string ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>
        /// Members of a constructed generic type have a type specification as parent, so the type
        /// arguments become part of the name. Callers therefore test ValueTuple by prefix.
        /// </summary>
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
            // A generic call is a wrapper around the real method token. Its type arguments are
            // taken first, then the inner handle is handled like any other.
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

        /// <summary>"Type::name" of a field token.</summary>
        public string Field(EntityHandle handle)
        {
            if (handle.Kind == HandleKind.FieldDefinition)
            {
                var def = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                return Of(def.GetDeclaringType()) + "::" + md.GetString(def.Name);
            }
            var member = md.GetMemberReference((MemberReferenceHandle)handle);
            return OfParent(member.Parent) + "::" + md.GetString(member.Name);
        }

        /// <summary>
        /// The lower-case "void" is what Method and the calli step compare with to decide whether a
        /// call pushes a result.
        /// </summary>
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
        /// <summary>
        /// Dropping the modifier matters for init-only setters, whose return type is void with a
        /// required modifier: they must still read as "void", or Walk would push a value that is
        /// not there.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
            genericType + "<" + string.Join(", ", typeArguments) + ">";
        /// <summary>
        /// Resolve searches payloads for exactly this form and replaces it with the caller's type
        /// argument. Type parameters of a class, written with a single mark, are left as they are.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
    }
}
