using Client.Data;
using Client.Login;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Roles;

/// <summary>
/// One of the seven slots of an avatar: the pieces of one default body part or one equipped item,
/// plus that item's glow, blade and dragon effects. Skinned pieces are shared cached instances
/// whose meshes the node merges; rigid pieces hang on the skeleton's mount transforms.
/// </summary>
public sealed partial class AvatarElement
{
    public static readonly string[] g_strOpenStateTrackName = ["A1", "A2", "A3", "A4"];

    public EAvatarElement m_AvatarPart;
    public AvatarNode m_pFather;
    public tagEquipDisplay m_equipDisplay = new();
    public readonly List<tagPartData> m_vecPartData = new(4);
    public EOpenState m_eOpenState = EOpenState.EOS_Closed;
    public ERoleSex m_equipSex = ERoleSex.ERS_Unkown;
    public int m_ElementType = -1;
    public EItemHitType m_HitType = EItemHitType.EIHT_null;
    public EWeaponPos m_WeaponPos = EWeaponPos.Null;

    public AvatarElement(AvatarNode father, EAvatarElement part)
    {
        m_pFather = father;
        m_AvatarPart = part;
    }

    private bool IsWeaponSlot => m_AvatarPart is EAvatarElement.EAE_RWeapon or EAvatarElement.EAE_LWeapon;

    /// <summary>
    /// Empties the slot. Every piece made for this wearer (weapons, rigid pieces, effects) is
    /// destroyed; the shared cached body pieces stay for the other wearers.
    /// </summary>
    public void Destroy()
    {
        foreach (var p in m_vecPartData)
            if (EngineObject.IsAlive(p.pSGNode) && !AvatarNode.IsCachedInstance(p.pSGNode))
                EngineObject.Destroy(p.pSGNode);
        m_vecPartData.Clear();
        m_equipDisplay.Clear();
        m_eOpenState = EOpenState.EOS_Closed;
        m_WeaponPos = EWeaponPos.Null;
        m_ElementType = -1;
        m_HitType = EItemHitType.EIHT_null;
        m_equipSex = ERoleSex.ERS_Unkown;
    }

    /// <summary>Loads the slot's default body piece.</summary>
    public void ReloadAtt(tagAvatarAtt att)
    {
        Destroy();
        var file = GetAttFileName(att);
        if (string.IsNullOrEmpty(file)) return;
        var node = AvatarNode.CreateElement(file, true);
        if (node is null) return;
        m_vecPartData.Add(new tagPartData { FileName = file, eType = EPartType.EPT_Main, eMdlType = EEquipMdlType.FSKIN, pSGNode = node });
    }

    public string? GetAttFileName(tagAvatarAtt att)
    {
        var cfg = AvatarCfg.Instance;
        return m_AvatarPart switch
        {
            EAvatarElement.EAE_Head => cfg.GetHairTypeMdlPath(att.Sex, att.HairID),
            EAvatarElement.EAE_Face => cfg.GetFaceMdlPath(att.Sex, att.FaceID),
            EAvatarElement.EAE_Upper => cfg.GetUpperUWMdlPath(att.Sex, 1),
            EAvatarElement.EAE_Lower => cfg.GetLowerUWMdlPath(att.Sex, 1),
            _ => "",
        };
    }

    /// <summary>Loads an equipped item's models and effects for the wearer's sex.</summary>
    public void ReloadEquip(ERoleSex bySex, tagEquipDisplay display)
    {
        if (display.TypeID < 0) return;
        if (!IsWeaponSlot && display.Equal(m_equipDisplay) && bySex == m_equipSex) return;
        Destroy();
        m_equipDisplay.Clone(display);
        var item = ItemProtoData.Instance.FindItemProto(display.TypeID);
        if (item is null)
        {
            Log.Error(string.Format("Can't find this equip's data.TypeID = {0}", display.TypeID));
            return;
        }
        m_equipSex = bySex;
        var tag = (EWeaponTagName)(int)item.WeaponPos;
        LoadSkin(EPartType.EPT_Main, GetEquipFileName(bySex, item.MaleRightMod), item.ModelType, tag);
        if (!IsWeaponSlot)
            LoadSkin(EPartType.EPT_Main, GetEquipFileName(bySex, item.MaleLeftMod), item.ModelType, tag);
        m_ElementType = -1;
        m_HitType = item.HitType;
        m_WeaponPos = item.WeaponPos;
        if (!string.IsNullOrEmpty(item.BladeGlowSFX))
            LoadAttachEffect(GetGlowName(item.BladeGlowSFX, display.FlareVal));
        if (display.DisplayPos == EAvatarElement.EAE_RWeapon)
            UpdataDragonEffect(display.EquipEffect);
    }

    /// <summary>The model path of an item: weapons by id, body items by sex folder and slot suffix.</summary>
    public string GetEquipFileName(ERoleSex bySex, int MdlID)
    {
        if (MdlID <= 0) return "";
        if (IsWeaponSlot) return "data/model" + "/weapon/" + MdlID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string word = bySex == ERoleSex.ERS_Woman ? "female" : "male";
        string format = m_AvatarPart switch
        {
            EAvatarElement.EAE_Glove => "{0}{1:d2}_hw",
            EAvatarElement.EAE_Head => "{0}{1:d2}_hr",
            EAvatarElement.EAE_Face => "{0}{1:d2}_fc",
            EAvatarElement.EAE_Upper => "{0}{1:d2}_ss",
            _ => "{0}{1:d2}_xs",
        };
        return "data/model" + "/" + word + "/" + string.Format(format, word, MdlID);
    }

    /// <summary>Loads one model: skinned pieces shared from the cache, rigid ones fresh and hung on a mount.</summary>
    public void LoadSkin(EPartType ePartType, string file, EEquipMdlType eMdlType, EWeaponTagName tagNodeName)
    {
        if (string.IsNullOrEmpty(file)) return;
        switch (eMdlType)
        {
            case EEquipMdlType.FSKIN:
            {
                var node = AvatarNode.CreateElement(file, true);
                if (node is null) return;
                m_vecPartData.Add(new tagPartData { FileName = file, eType = ePartType, eMdlType = eMdlType, pSGNode = node });
                break;
            }
            case EEquipMdlType.FAK:
            case EEquipMdlType.FSM:
            {
                var node = AvatarNode.CreateElement(file, false);
                if (node is null) return;
                m_vecPartData.Add(new tagPartData { FileName = file, eType = ePartType, eMdlType = eMdlType, pSGNode = node });
                m_pFather.BindToTagNode(node, tagNodeName);
                break;
            }
        }
    }

    /// <summary>"{base}_{value:D2}" for a glow level 1..6; empty otherwise.</summary>
    public static string GetGlowName(string? szBaseName, byte byVal)
    {
        if (string.IsNullOrEmpty(szBaseName) || byVal < 1 || byVal > 6) return "";
        return string.Format("{0}_{1:D2}", szBaseName, byVal);
    }

    public void Open(bool bOpen) => m_eOpenState = bOpen ? EOpenState.EOS_Opened : EOpenState.EOS_Closed;
    public EOpenState GetOpenState() => m_eOpenState;

    public GameObject? GetPartModel(EPartType partType)
    {
        foreach (var p in m_vecPartData) if (p.eType == partType) return p.pSGNode;
        return null;
    }

    /// <summary>The skinned renderer of the slot's first model; null when none.</summary>
    public SkinnedMeshRenderer? MeshRenderer
    {
        get
        {
            foreach (var p in m_vecPartData) if (p.eType == EPartType.EPT_Main) return p.MeshRenderer();
            return null;
        }
    }

    public tagEquipDisplay GetDisplay() => m_equipDisplay;
    public bool IsEmpty() => m_vecPartData.Count == 0;

    /// <summary>Moves the weapon between its holster and the hand (bows to the left hand).</summary>
    public void HandUp(bool bHandUp)
    {
        if (m_equipDisplay.TypeID == 0 || m_HitType == EItemHitType.Fly) return;
        if (!bHandUp) PlayBladeFlare(false);
        var tag = bHandUp
            ? (m_HitType == EItemHitType.Bow ? EWeaponTagName.tag_LHd : EWeaponTagName.tag_RHd)
            : (EWeaponTagName)(int)m_WeaponPos;
        foreach (var p in m_vecPartData)
            if (p.eMdlType == EEquipMdlType.FSM && p.eType == EPartType.EPT_Main && EngineObject.IsAlive(p.pSGNode))
                m_pFather.BindToTagNode(p.pSGNode, tag);
    }

    private static int EffectDetail => GameSet.Instance.GetInt(EGameSettings.EffectDetail);
}
