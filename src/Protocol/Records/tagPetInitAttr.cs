/*
 * Carries one pet's attributes as plain fields with no logic of their own.
 */
namespace Protocol.Records;

/// <summary>A pet's attributes as the server describes them.</summary>
public class tagPetInitAttr
{
    public int dwID;
    public int dwTypeID;
    public byte nQuality;
    public short nAptitude;
    public short nSpiritMax;
    public short nSpirit;
    public short nPotential;
    public short nWuXingEnergy;
    public byte nLevel;
    public int nExpCurrent;
    public int nExpLevelUp;
    public int nMountSpeed;
    public int nBagGrid;
    public byte byPetState;
    public byte nMountNum;
    public byte nMountNumMax;
    public bool bLocked;
    public byte nPetEquipNum;
    public byte nPetSkillNum;
    /// <summary>
    /// Starts as an empty array, not null; the wire schema describes a byte[] field as an int32
    /// length followed by that many bytes.
    /// </summary>
    public byte[] byData = [];
}
