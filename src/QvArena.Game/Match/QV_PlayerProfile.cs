namespace QvArena.Game;

/// <summary>The player's tuning from the player profile asset; a number of 0 or less leaves the reader's own default in force.</summary>
public class QV_PlayerProfile
{
    public string profileID = string.Empty;
    public float maxHealthMultiplier;
    public float incomingDamageMultiplier;
    public float magicDamageMultiplier;
    public float magicPowerMultiplier;
    public float meleeDamageMultiplier;
    public float punchDamage;
    public float kickDamage;
    public float moveSpeedMultiplier;
    public float startingMana;
    public float maxMana;
    public float passiveManaRegen;
    public float activeManaPerHit;
}
