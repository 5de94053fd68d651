namespace QvArena.Game;

/// <summary>A weapon's tuning from the weapon profile asset; a number of 0 or less leaves the weapon's own value in force.</summary>
public class QV_WeaponProfile
{
    public string weaponID = string.Empty;
    public float physDamageMod;
    public int maxUses;
    public float handlingWeight;
}
