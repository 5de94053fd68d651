namespace QvArena.Game;

/// <summary>An enemy kind's tuning from the enemy profile asset; a number of 0 or less, or an empty name, leaves the enemy's own value in force.</summary>
public class QV_EnemyProfile
{
    public string profileID = string.Empty;
    public string name = string.Empty;
    public float healthBase;
    public float movementSpeed;
    public float physDamageMult;
    public float magicDamageMult;
    public float meleeDamage;
}
