namespace QvArena.Game;

// The leg geometry that both foot-tracking components share: kick boost, floor clamp, ankle-target write, knee hint,
// flat foot and the plain foot-follows-leg alignment. Each component passes its own settings, so the two can be tuned
// apart while their geometry stays one. Pure maths on transforms; nothing here allocates.
internal static class QV_FootLegGeometry
{
    const float MinLegVector = 0.05f;

    // The floor of a source is its tracking-space origin, the parent, or the world origin without one.
    public static float FloorHeight(Transform source) => source.parent is { } p && EngineObject.Exists(p) ? p.position.Y : 0f;

    // Unit vector, or zero for a length of 0.00001 or less, so that degenerate frames never produce NaN.
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    // Lifts the ankle of a fast-moving foot and stretches that leg toward a fraction of its length, so kicks reach.
    public static Vector3 KickBoost(Vector3 p, Transform? hip, float legLength, float speed, float minSpeed, float liftCm, float extendFactor)
    {
        if (!EngineObject.Exists(hip) || !(minSpeed > 0f) || !(speed > minSpeed))
            return p;
        float r = Mathf.Clamp01((speed - minSpeed) / MathF.Max(minSpeed, 0.5f));
        p.Y += r * liftCm * 0.01f;
        if (legLength > 0.1f && extendFactor > 0f)
        {
            Vector3 h = hip!.position;
            float t = Vector3.Distance(h, p);
            if (t > MinLegVector)
            {
                float u = t + (Mathf.Clamp01(extendFactor) * legLength - t) * r;
                if (u > t)
                    p = h + (p - h) / t * u;
            }
        }
        return p;
    }

    public static Vector3 FloorClamp(Vector3 p, float floor, bool clamp, float margin)
    {
        if (clamp)
            p.Y = MathF.Max(p.Y, floor + margin);
        return p;
    }

    public static void WriteTarget(Transform target, Transform source, Vector3 p, bool rotationFromTracker, Vector3 rotationOffsetEuler)
    {
        if (rotationFromTracker)
        {
            target.SetPositionAndRotation(p, source.rotation * Quaternion.Euler(rotationOffsetEuler));
        }
        else
        {
            target.position = p;
        }
    }

    // Bends the knee toward the body's front while the leg hangs, and toward up as the foot rises to hip height.
    public static void PlaceKneeHint(Transform? hip, Transform? ankleTarget, Transform? kneeHint, Transform? avatarRoot,
        bool dynamic, float liftBias, float hintDistance)
    {
        if (!dynamic || !EngineObject.Exists(hip) || !EngineObject.Exists(ankleTarget) || !EngineObject.Exists(kneeHint) || !EngineObject.Exists(avatarRoot))
            return;
        Vector3 h = hip!.position;
        Vector3 a = ankleTarget!.position;
        Vector3 v = a - h;
        float length = v.Length();
        if (!(length >= MinLegVector))
            return;
        Vector3 dir = v / length;
        float lift = Mathf.Clamp01(Mathf.Clamp01(dir.Y + 1f) * liftBias);
        Vector3 forward = avatarRoot!.forward;
        Vector3 bend = Vector3.Slerp(forward, Vector3.UnitY, lift);
        bend -= dir * Vector3.Dot(bend, dir);
        if (bend.LengthSquared() < 0.0001f)
        {
            bend = Vector3.UnitY - dir * dir.Y;
            if (bend.LengthSquared() < 0.0001f)
                bend = forward;
        }
        bend = Normalize(bend);
        kneeHint!.position = (h + a) * 0.5f + bend * hintDistance;
    }

    // A flat, yaw-only foot that faces along the leg's horizontal direction.
    public static void AlignFootFlat(Transform? hip, Transform? ankleTarget, Transform? footBone, Quaternion bias, Transform? avatarRoot)
    {
        if (!EngineObject.Exists(hip) || !EngineObject.Exists(ankleTarget) || !EngineObject.Exists(footBone))
            return;
        Vector3 f = ankleTarget!.position - hip!.position;
        f.Y = 0f;
        if (f.X * f.X + f.Z * f.Z < 0.0001f)
        {
            if (!EngineObject.Exists(avatarRoot))
                return;
            f = avatarRoot!.forward;
        }
        f = Normalize(f);
        footBone!.rotation = Quaternion.LookRotation(f, Vector3.UnitY) * bias;
    }

    // The plain follow-the-leg foot: the build-time flat pose turned from straight down onto the leg's direction.
    public static void AlignFootToLegPlain(Transform? hip, Transform? ankleTarget, Transform? footBone, Quaternion bias, Transform? avatarRoot)
    {
        if (!TryLegDirection(hip, ankleTarget, footBone, out Vector3 dir))
            return;
        Vector3 f;
        if (dir.Y < -0.85f || dir.X * dir.X + dir.Z * dir.Z < 0.01f)
        {
            if (!EngineObject.Exists(avatarRoot))
                return;
            f = avatarRoot!.forward;
        }
        else
        {
            f = new Vector3(dir.X, 0f, dir.Z);
        }
        footBone!.rotation = Quaternion.FromToRotation(Vector3.down, dir) * Quaternion.LookRotation(Normalize(f), Vector3.UnitY) * bias;
    }

    public static bool TryLegDirection(Transform? hip, Transform? ankleTarget, Transform? footBone, out Vector3 dir)
    {
        dir = Vector3.Zero;
        if (!EngineObject.Exists(hip) || !EngineObject.Exists(ankleTarget) || !EngineObject.Exists(footBone))
            return false;
        Vector3 v = ankleTarget!.position - hip!.position;
        if (!(v.LengthSquared() >= 0.0025f))
            return false;
        dir = v / v.Length();
        return true;
    }
}
