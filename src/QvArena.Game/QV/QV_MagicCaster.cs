namespace QvArena.Game;

// Placeholder for magic casting: nothing is ever charging yet, so cancelling has nothing to abort.
public class QV_MagicCaster : Behaviour
{
    public static QV_MagicCaster? Instance;

    public float activeManaPerHit = 15f;

    public float mana;

    protected override void Awake() => Instance = this;

    public void CancelCharge()
    {
    }

    // No ceiling yet: the real caster clamps to its profile's maximum.
    public void AddMana(float amount) => mana = MathF.Max(0f, mana + amount);
}
