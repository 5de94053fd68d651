namespace QvArena.Game;

// Placeholder for combo recognition: accepts strikes and blast sounds without acting on them yet.
public class QV_ComboManager : Behaviour
{
    public static QV_ComboManager? Instance;

    public int blastPoints = 50;

    protected override void Awake() => Instance = this;

    public void RegisterStrike(QV_WeaponDamage.StrikeType strikeType, QV_Character target)
    {
    }

    public void PlayBlastSound()
    {
    }
}
