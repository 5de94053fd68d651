namespace QvArena.Game;

// Placeholder for the enemy spawner: asked for an enemy, it places none yet.
public class QV_SafeSpawner : Behaviour
{
    public static QV_SafeSpawner? Instance;

    protected override void Awake() => Instance = this;

    // Virtual so that tests can count the requests the match loop makes.
    public virtual void SpawnEnemy(bool isFlying)
    {
    }
}
