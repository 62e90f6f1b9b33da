using System.Reflection;
using System.Runtime.CompilerServices;
using Client.CombatSys;
using Client.Message;

namespace Client.Tests.Combat;

/// <summary>
/// The life and beaten handlers of every machine hand it one flinch record of their own, never
/// written, for every released hit: that holds only while no part of a machine keeps the event it
/// was handed, which the fields of the combat types tell.
/// </summary>
public sealed class FlinchRecordsTests : ClientTest
{
    private static bool CanHold(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsAssignableFrom(typeof(tagBeAttackEvent))
            || (t.HasElementType && CanHold(t.GetElementType()!))
            || (t.IsGenericType && t.GetGenericArguments().Any(CanHold)));

    [Fact]
    public void No_state_handler_or_action_of_a_machine_has_a_field_that_could_keep_a_flinch()
    {
        var found = new List<string>();
        foreach (var t in typeof(FSM_LP).Assembly.GetTypes())
        {
            if (t.Namespace != typeof(FSM_LP).Namespace || t.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(All))
            {
                // A handler's own record, made once and handed out.
                if (f.FieldType == typeof(tagBeAttackEvent) && f.IsInitOnly) continue;
                if (CanHold(f.FieldType)) found.Add($"{t.Name}.{f.Name}: {f.FieldType.Name}");
            }
        }
        Assert.Empty(found);
    }
}
