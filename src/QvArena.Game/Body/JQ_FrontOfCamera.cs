using QvArena.Engine.Rendering;

namespace QvArena.Game;

/// <summary>Once the headset reports its pose, puts a scene object a set distance in front of the player, at its own height, facing the player.</summary>
public class JQ_FrontOfCamera : Behaviour
{
    // Below this squared length a vector counts as zero: the camera still at its parent's origin, or no horizontal part.
    const float Tiny = 1e-4f;

    public Transform? xrCamera;
    public Transform? prefabToPlace;
    public float distance = 4f;
    public float maxWait = 1f;

    [NonSerialized] double startTime;

    protected override void Start() => StartCoroutine(PlaceRoutine());

    IEnumerator PlaceRoutine()
    {
        if (!EngineObject.Exists(xrCamera))
        {
            Camera? main = Camera.main;
            if (EngineObject.Exists(main))
                xrCamera = main!.transform;
        }
        if (!EngineObject.Exists(xrCamera) || !EngineObject.Exists(prefabToPlace))
            yield break;
        Transform head = xrCamera!;
        Transform placed = prefabToPlace!;

        // Until the headset reports a pose the camera sits at its parent's origin; past maxWait whatever pose it has will do.
        startTime = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - startTime < maxWait && head.localPosition.LengthSquared() < Tiny)
            yield return null;
        yield return null;

        Vector3 f = head.forward;
        float x = f.X, z = f.Z;
        if (x * x + z * z < Tiny)
        {
            // Looking straight down, the top of the head points where the face would.
            Vector3 u = head.up;
            x = u.X;
            z = u.Z;
            if (x * x + z * z < Tiny)
            {
                x = 0f;
                z = 1f;
            }
        }
        var dir = new Vector3(x, 0f, z);
        float length = dir.Length();
        dir = length > 1e-5f ? dir / length : Vector3.Zero;

        Vector3 eye = head.position;
        placed.position = new Vector3(eye.X + dir.X * distance, placed.position.Y, eye.Z + dir.Z * distance);

        Vector3 at = placed.position;
        var toPlayer = new Vector3(eye.X - at.X, 0f, eye.Z - at.Z);
        if (toPlayer.X * toPlayer.X + toPlayer.Z * toPlayer.Z > Tiny)
            placed.rotation = Quaternion.LookRotation(toPlayer.normalized, Vector3.up);
        enabled = false;
    }
}
