namespace QvArena.Game;

// The flyer's share of the behaviour. Its set-up is in the wake of the main file; its hover, shots, dives and
// contact rules are not written yet, so a flyer hangs where it appeared and reacts only to hits and death.
public partial class QV_EnemyAI
{
    // The flyer's per-frame steps after the shared head: hover, orbit, shots and dives, still to come.
    void UpdateFlyer(float d)
    {
    }

    // Throws a flyer back from a point for its knock flight; a hit with no target throws it back along its own facing.
    void KnockOutOfDive(Vector3 source, bool hasSource)
    {
        Vector3 p = transform.position;
        Vector3 back = -transform.forward;
        Vector3 a = hasSource ? new Vector3(p.X - source.X, 0f, p.Z - source.Z) : new Vector3(back.X, 0f, back.Z);
        if (a.X * a.X + a.Z * a.Z < 0.0001f)
            a = back;
        a = SafeUnit(a);
        knockVelocity = 10f * a + 1.5f * Vector3.up;
        knockTimeLeft = 0.45f;
    }
}
