namespace Protocol.Records;

/// <summary>One displayed piece of equipment.</summary>
public class tagEquipDisplay
{
    /// <summary>Item type id; 0 for none.</summary>
    public int TypeID;
    public EAvatarElement DisplayPos;
    /// <summary>Glow level.</summary>
    public byte FlareVal;
    public EEquipEffect EquipEffect;
    public ECorlor n8ColorID;

    /// <summary>Same item, glow and effect; slot and colour are not compared.</summary>
    public bool Equal(tagEquipDisplay disp) =>
        TypeID == disp.TypeID && FlareVal == disp.FlareVal && EquipEffect == disp.EquipEffect;

    /// <summary>Sets slot, item, glow and colour; the effect is kept.</summary>
    public void Set(EAvatarElement aDisplayPos, int aTypeID, byte aFlareVal, ECorlor aColorID)
    {
        DisplayPos = aDisplayPos;
        TypeID = aTypeID;
        FlareVal = aFlareVal;
        n8ColorID = aColorID;
    }

    public void Set(EEquipEffect aEquipEffect) => EquipEffect = aEquipEffect;

    public void Clear()
    {
        TypeID = 0;
        DisplayPos = EAvatarElement.EAE_LWeapon;
        FlareVal = 0;
        EquipEffect = EEquipEffect.EEE_Null;
        n8ColorID = ECorlor.EC_Null;
    }

    public void Clone(tagEquipDisplay ed)
    {
        TypeID = ed.TypeID;
        DisplayPos = ed.DisplayPos;
        FlareVal = ed.FlareVal;
        EquipEffect = ed.EquipEffect;
        n8ColorID = ed.n8ColorID;
    }
}
