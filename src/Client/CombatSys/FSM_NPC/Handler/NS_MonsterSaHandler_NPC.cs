/*
 * Turns two server messages into chat bubbles through RoleMgr. A creature's line is looked up by
 * its id and shown as it stands, while a vendor's line is a string-table format filled with the
 * role's and the item's names.
 */
using System.Globalization;
using Client.Data;
using Client.Roles;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>What monsters and vendors say, as bubbles over them.</summary>
public sealed class NS_MonsterSaHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_MonsterSay say && say.Command == (ushort)ServerMessage.SM_CREATURESAY)
        {
            RoleMgr.Instance.ShowChatPop(say.RoleID, MonsterSayTable.Instance.GetSay(say.SayID));
        }
        else if (pNetCmd is tagNS_SaleSay sale && sale.Command == (ushort)ServerMessage.SM_SALESAY)
        {
            var item = ItemProtoData.Instance.FindItemProto(sale.ItemID);
            var role = RoleMgr.Instance.FindRole(sale.RoleID, false, false);
            // Both names go into the text, so without the item or the role there is no bubble.
            if (item is null || role is null) return;
            // The sale type selects the text: type 2 reads the entry "SaleSay2".
            var key = string.Format(CultureInfo.InvariantCulture, "SaleSay{0}", sale.Type);
            string text;
            // In the table's text {0} is the role's name and {1} the item's; a placeholder beyond
            // these throws FormatException.
            try { text = string.Format(CultureInfo.InvariantCulture, StringTable.Instance[key], role.RoleName, item.Name); }
            catch (FormatException)
            {
                // A damaged string-table text must not take the frame down with it.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "NPC::bad text of {0}", key));
                return;
            }
            RoleMgr.Instance.ShowChatPop(sale.RoleID, text);
        }
    }
}
