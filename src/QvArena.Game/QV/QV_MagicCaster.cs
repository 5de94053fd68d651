namespace QvArena.Game;

// Placeholder for magic casting: nothing is ever charging yet, so cancelling has nothing to abort.
public class QV_MagicCaster : Behaviour
{
    public static QV_MagicCaster? Instance;

    protected override void Awake() => Instance = this;

    public void CancelCharge()
    {
    }
}
