/*
 * Pins the shape and the starting values of the event payload classes, mostly by reflection over
 * the assembly that holds tagGameEvent. Payloads collects the family once and Create makes an
 * instance of any member, so the family-wide tests also cover classes added later. The remaining
 * tests name single records: their field order, their defaults, and the sharing of one payload
 * object between broadcaster and receiver.
 */
using System.Collections;
using System.Reflection;
using Client.Message;

namespace Client.Tests.Message;

public sealed class PayloadRecordTests : ClientTest
{
    /// <summary>
    /// Concrete subclasses at any depth are taken, so an indirect one would be found as well and
    /// then fail the BaseType check in The_whole_payload_family_is_there.
    /// </summary>
    private static readonly Type[] Payloads = typeof(tagGameEvent).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(tagGameEvent)) && !t.IsAbstract)
        .ToArray();

    /// <summary>
    /// Activator needs a parameterless constructor. A payload that takes arguments needs its own
    /// case here, as tagOpenRoleEvent has, or the reflection test ends in a MissingMethodException.
    /// </summary>
    private static tagGameEvent Create(Type t) =>
        t == typeof(tagOpenRoleEvent) ? new tagOpenRoleEvent(true) : (tagGameEvent)Activator.CreateInstance(t)!;

    /// <summary>
    /// Each row pairs a record with the names of the public instance fields it declares itself,
    /// separated by single spaces. Adding, renaming or moving such a field means changing its row.
    /// </summary>
    public static TheoryData<Type, string> FieldOrders => new()
    {
        { typeof(tagHitTargetEvent), "SrcRoleID TarRoleID bLast eCause Misc Misc2 Serial" },
        { typeof(tagUseSkillEvent), "TargetRoleID SkillID MovieSpeed Serial bSend Shortcut Level boHited bRetaliateGuard bFromServerEvent" },
        { typeof(tagPursueEvent), "targetType start targetRoleID targetPos validDist bNeedSendStopCmd pAttackEvent" },
        { typeof(tagMouseMoveEvent), "start end plane validDist bUserCtrl bNeedSendStopCmd" },
        { typeof(tagNPCcomposeEvent), "globalID typeID params1 params2 params3 params4 kind strCaption strClass" },
        { typeof(tagOnTheRoleOfItemEvent), "eTypeSrc eTypeDst IndexSrc IndexDst TypeIDSrc TypeIDDst Kind" },
        { typeof(tagMsgInputBoxEvent), "eResult eInputType nInputNum strInputName" },
        { typeof(tagRoleGetNameEvent), "bResult RoleID SerializeID RoleName Param" },
        { typeof(tagRefreshVersionEvent), "LocalResVer ResVer LocalAppVer AppVer" },
        { typeof(tagRotateCameraEvent), "" },
        { typeof(tagSimRole), "dwRoleID szRoleName Level dwMapID dwTotalTime LastDateTime Avatar AvatarEquip" },
        { typeof(TFeature), "FeatureState HideState ActionState GroupColor" },
        { typeof(tagPersonAct), "dwID strCommand1 strCommand2 strAct1 strAct2 strAct3 eType" },
    };

    // Consumers walk these fields in declaration order (the serializer for the records that also
    // travel in messages), so the order is part of the contract.
    [Theory]
    [MemberData(nameof(FieldOrders))]
    public void Fields_are_declared_in_order(Type record, string expected)
    {
        // DeclaredOnly leaves inherited fields out. The check relies on GetFields returning fields
        // in declaration order, and it compares names only, so a changed field type goes unnoticed
        // here.
        var names = record.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(f => f.Name);
        Assert.Equal(expected, string.Join(' ', names));
    }

    [Fact]
    public void The_whole_payload_family_is_there()
    {
        // The exact count makes adding or dropping a payload class a deliberate step: this number
        // has to change with it.
        Assert.Equal(113, Payloads.Length);
        Assert.All(Payloads, t => Assert.Equal(typeof(tagGameEvent), t.BaseType));
    }

    [Fact]
    public void Fresh_records_hold_empty_texts_and_lists_never_null()
    {
        // tagSimRole is not picked up by Payloads and is appended by hand.
        foreach (var t in Payloads.Append(typeof(tagSimRole)))
        {
            var record = t == typeof(tagSimRole) ? new tagSimRole() : (object)Create(t);
            // Without DeclaredOnly, inherited public fields are checked too.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var v = f.GetValue(record);
                // Arrays also implement IList, so an array field must have length zero, and a null
                // fails the pattern. Fields of other types pass unchecked.
                if (f.FieldType == typeof(string)) Assert.True("" == (string?)v, $"{t.Name}.{f.Name}");
                else if (typeof(IList).IsAssignableFrom(f.FieldType)) Assert.True(v is IList { Count: 0 }, $"{t.Name}.{f.Name}");
            }
        }
    }

    [Fact]
    public void Fresh_records_carry_their_starting_values()
    {
        // An int field would start at 0 by itself, so each -1 here has to be set by the class, and
        // a lost initialiser shows up as 0.
        Assert.Equal(-1, new tagRolePickEvent().RoleID);
        Assert.Equal(-1, new tagGroundItemPickEvent().GroundItemID);
        Assert.Equal(-1, new tagUpdataAvatarEvent().RoleID);
        Assert.Equal(-1, new tagUpdataAvatarDisplaySetEvent().RoleID);
        Assert.Equal(-1, new tagWeaponChangeEvent().RoleID);
        Assert.Equal(-1, new tagRoleSpellStopEvent().RoleID);
        Assert.Equal(-1, new tagPlayPersonalityActEvent().TargetID);
        Assert.Null(new tagPlayPersonalityActEvent().pData);
        Assert.True(new tagMouseMoveEvent().bUserCtrl);
        Assert.False(new tagMouseMoveEvent().bNeedSendStopCmd);
        Assert.True(new tagMouseMoveFinishEvent().bSuccessed);
        Assert.Equal(ERoleAttribute.ERA_Null, new tagUpdateLPAttEvent().eType);
        // Both arguments are tried, so a constructor that ignored its parameter would fail one of
        // the two lines.
        Assert.True(new tagOpenRoleEvent(true).visible);
        Assert.False(new tagOpenRoleEvent(false).visible);

        var exit = new tagPersonalityActExitEvent();
        Assert.Equal((-1, -1, -1), (exit.RoleID, exit.TargetID, exit.ActID));
        var speech = new tagNPCEaseSpeechEvent();
        Assert.Equal((-1, -1), (speech.NPCID, speech.TypeID));

        var compose = new tagNPCcomposeEvent();
        Assert.Equal(EFunctionNPCType.Null, compose.typeID);
        Assert.Equal([-1, -1, -1, -1, -1, -1], new[] { compose.globalID, compose.params1, compose.params2, compose.params3, compose.params4, compose.kind });

        // The summary's appearance is there to be filled, one display piece per slot.
        var role = new tagSimRole();
        Assert.Equal(7, role.AvatarEquip.AvatarEquip.Length);
        Assert.All(role.AvatarEquip.AvatarEquip, Assert.NotNull);
        // EAE_End is 6 while the array has 7 pieces, so indices 0 to 6 are valid and EAE_End is
        // itself a usable index.
        Assert.Equal(6, (int)EAvatarElement.EAE_End);
    }

    [Fact]
    public void Records_are_shared_through_a_broadcast_and_can_be_kept()
    {
        // A receiver may keep the payload it was given; the broadcaster sees what receivers wrote.
        tagMsgInputBoxEvent? kept = null;
        // Stores the reference and writes to the object, so the two asserts below can show that
        // the receiver got the broadcaster's own instance and not a copy.
        CallBack<tagMsgInputBoxEvent> keep = e => { kept = e; e.nInputNum = 12; };
        var ev = GameEventType.CloseStallWindow; // unused by the game, and by the other bus tests
        TGameMessage.AddListener(ev, keep);
        try
        {
            var payload = new tagMsgInputBoxEvent();
            TGameMessage.Broadcast(ev, payload);
            Assert.Same(payload, kept);
            Assert.Equal(12, payload.nInputNum);
        }
        finally
        {
            // Runs even when an assert fails, so the listener doesn't outlive the test.
            TGameMessage.RemoveListener(ev, keep);
        }
    }
}
