using QvArena.Engine.Rendering;

namespace QvArena.Game;

/// <summary>Once the headset reports its pose, turns the XR rig about the vertical through the head so that the player faces the scene's chosen direction.</summary>
public class JQ_AlignRigToScene : Behaviour
{
    // Below this squared length a vector counts as zero: the camera still at its parent's origin, or no horizontal part.
    const float Tiny = 1e-4f;

    public Transform? rigRoot;
    public Transform? xrCamera;
    public Vector3 targetForward = new(0f, 0f, 1f);
    public float maxWait = 1f;

    [NonSerialized] double startTime;

    protected override void Start() => StartCoroutine(AlignRoutine());

    IEnumerator AlignRoutine()
    {
        if (!EngineObject.Exists(xrCamera))
        {
            Camera? main = Camera.main;
            if (EngineObject.Exists(main))
                xrCamera = main!.transform;
        }
        if (!EngineObject.Exists(xrCamera))
            yield break;
        Transform head = xrCamera!;

        if (!EngineObject.Exists(rigRoot))
            rigRoot = FindRigRoot(transform) ?? FindRigRoot(head) ?? (head.root != head ? head.root : null) ?? transform;

        // Until the headset reports a pose the camera sits at its parent's origin; past maxWait whatever pose it has will do.
        startTime = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - startTime < maxWait && head.localPosition.LengthSquared() < Tiny)
            yield return null;
        yield return null;

        Vector3 f = head.forward;
        if (f.X * f.X + f.Z * f.Z < Tiny || targetForward.X * targetForward.X + targetForward.Z * targetForward.Z < Tiny)
            yield break;

        Vector3 from = new Vector3(f.X, 0f, f.Z).normalized;
        Vector3 to = new Vector3(targetForward.X, 0f, targetForward.Z).normalized;
        float angle = Vector3.SignedAngle(from, to, Vector3.up);
        // About the head, not the rig's origin: the player's head must keep its place in the world.
        rigRoot!.RotateAround(head.position, Vector3.up, angle);
        enabled = false;
    }

    /// <summary>The first object from <paramref name="from"/> up through its parents that carries the rig's body, or null.</summary>
    public static Transform? FindRigRoot(Transform? from)
    {
        // The engine has no XR origin component of its own: the player's rig root is the object with the character controller.
        for (Transform? t = from; t is not null; t = t.parent)
        {
            if (EngineObject.Exists(t.gameObject.GetComponent<CharacterController>()))
                return t;
        }
        return null;
    }
}
