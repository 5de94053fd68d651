namespace QvArena.Game;

// Placeholder for the controller ray gate: the shared count of rays over UI, this gate's own count and the caster's
// switch, which a test or scene sets; the ray's drawing is not written yet.
public class QV_LaserGate : Behaviour
{
    public static int UiHoverCount;

    public int localUiHoverCount;

    public bool forceOff;

    public bool IsHoveringUI => localUiHoverCount > 0;

    public void RefreshVisibility()
    {
    }
}
