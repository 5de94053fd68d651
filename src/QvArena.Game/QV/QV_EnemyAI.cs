namespace QvArena.Game;

// Placeholder for enemy behaviour: only the attack-permission state that the match loop deals.
public class QV_EnemyAI : Behaviour
{
    // Every enemy may attack from its creation until the first deal of its kind.
    public bool hasToken = true;

    public bool isRetreating;

    public bool isFlying;

    public void ReceiveToken(bool value) => hasToken = value;
}
