namespace QvArena.Game;

// Placeholder for the controller ray gate: only the shared count of rays over UI, which a test or scene sets.
public class QV_LaserGate : Behaviour
{
    public static int UiHoverCount;
}
