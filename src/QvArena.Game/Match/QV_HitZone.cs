namespace QvArena.Game;

/// <summary>A trigger sphere on one bone that tells a strike or projectile what that body part does: take damage, parry melee, stop magic, or nothing.</summary>
public class QV_HitZone : Behaviour
{
    const float MinGuardLength = 0.01f;
    const float MinDivisor = 0.0001f;

    public bool takesDamage;
    public bool blocksMelee;
    public bool blocksMagic;
    public GameObject? guardVisual;

    /// <summary>Builds a zone object under the bone with its trigger sphere, flags and, for a blocking zone, a guard stretched along the limb; null when the bone is missing.</summary>
    public static QV_HitZone? CreateZone(
        Transform? bone,
        string zoneName,
        bool takesDamage,
        bool blocksMelee,
        bool blocksMagic,
        float radius,
        Vector3 localPosition,
        int layer,
        GameObject? guardTemplate,
        bool anchorAtEnd,
        Transform? endBone)
    {
        if (!EngineObject.Exists(bone))
            return null;

        var zoneObject = new GameObject(zoneName, bone);
        Transform zoneTransform = zoneObject.transform;
        zoneTransform.localPosition = localPosition;
        zoneTransform.localRotation = Quaternion.Identity;
        // A negative layer means "whatever a new object gets", so the caller need not know the default.
        if (layer >= 0)
            zoneObject.layer = layer;

        SphereCollider sphere = zoneObject.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = true;

        QV_HitZone zone = zoneObject.AddComponent<QV_HitZone>();
        zone.takesDamage = takesDamage;
        zone.blocksMelee = blocksMelee;
        zone.blocksMagic = blocksMagic;

        if ((blocksMelee || blocksMagic) && EngineObject.Exists(guardTemplate))
            zone.guardVisual = PlaceGuard(guardTemplate!, zoneTransform, bone!, endBone, anchorAtEnd);
        return zone;
    }

    /// <summary>a / b, with a divisor closer to zero than 0.0001 pushed out to ±0.0001 (zero counts as positive).</summary>
    public static float SafeDivide(float a, float b)
    {
        if (MathF.Abs(b) < MinDivisor)
            b = b < 0f ? -MinDivisor : MinDivisor;
        return a / b;
    }

    static GameObject PlaceGuard(GameObject template, Transform zoneTransform, Transform bone, Transform? endBone, bool anchorAtEnd)
    {
        GameObject guard = Instantiate(template, zoneTransform);
        Transform guardTransform = guard.transform;
        if (!EngineObject.Exists(endBone))
        {
            guardTransform.localPosition = Vector3.Zero;
            guardTransform.localRotation = Quaternion.Identity;
            return guard;
        }

        // The guard's world scale is the limb's length on every axis whatever the model's own scale, so a guard
        // modelled at unit size spans the limb; the floor keeps a collapsed limb from giving a vanishing guard.
        float length = MathF.Max(Vector3.Distance(bone.position, endBone!.position), MinGuardLength);
        guardTransform.rotation = zoneTransform.rotation;
        guardTransform.position = anchorAtEnd ? endBone.position : bone.position;
        Vector3 zoneScale = zoneTransform.lossyScale;
        guardTransform.localScale = new Vector3(
            SafeDivide(length, zoneScale.X),
            SafeDivide(length, zoneScale.Y),
            SafeDivide(length, zoneScale.Z));
        return guard;
    }
}
