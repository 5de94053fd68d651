namespace QvArena.Game;

// What an enemy builds on itself when it wakes: the body collider, limb strike hitboxes, hit zones and fire point.
public partial class QV_EnemyAI
{
    const float HitboxRadius = 0.15f;
    const float HeadZoneReach = 0.08f;

    void PurgeModelColliders()
    {
        GetComponentsInChildren(colliderScratch, true);
        GameObject self = gameObject;
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            Collider c = colliderScratch[i];
            if (c.gameObject == self)
                continue;
            if (c.gameObject.GetComponentInParent<QV_WeaponDamage>(true) is not null)
                continue;
            EngineObject.Destroy(c);
        }
        colliderScratch.Clear();
    }

    void SetUpFlyer()
    {
        SphereCollider sphere = GetComponent<SphereCollider>() ?? gameObject.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        sphere.isTrigger = true;
        bodyCollider = sphere;
        hoverHeight = Rng.Range(0f, 4f);
        if (!EngineObject.Exists(firePoint))
        {
            var point = new GameObject(FirePointName);
            point.transform.SetParent(transform, true);
            point.transform.localPosition = new Vector3(0f, 0f, 0.5f);
            firePoint = point.transform;
            // A cast parents its projectile and effect here; the room is made at the wake, not at a copy's first cast.
            firePoint.ReserveChildren(FirePointChildren);
        }
    }

    void SetUpGroundFighter()
    {
        CapsuleCollider capsule = GetComponent<CapsuleCollider>() ?? gameObject.AddComponent<CapsuleCollider>();
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.isTrigger = true;
        bodyCollider = capsule;
        agent = GetComponent<NavMeshAgent>() ?? gameObject.AddComponent<NavMeshAgent>();

        if (!EngineObject.Exists(animator) || !animator!.isHuman)
            return;

        // An armed enemy strikes with its own weapon, so its hands carry no strike of their own.
        if (!armed)
        {
            AddLimbHitbox(animator.GetBoneTransform(HumanBodyBones.RightHand), QV_WeaponDamage.StrikeType.GenericWeapon);
            AddLimbHitbox(animator.GetBoneTransform(HumanBodyBones.LeftHand), QV_WeaponDamage.StrikeType.GenericWeapon);
        }
        AddLimbHitbox(animator.GetBoneTransform(HumanBodyBones.RightFoot), QV_WeaponDamage.StrikeType.RightKick);
        AddLimbHitbox(animator.GetBoneTransform(HumanBodyBones.LeftFoot), QV_WeaponDamage.StrikeType.LeftKick);

        BuildHitZones(animator);

        QV_Character? character = GetComponent<QV_Character>();
        if (character is not null)
            character.usesHitZones = true;

        Transform? rightHand = animator.GetBoneTransform(HumanBodyBones.RightHand);
        if (EngineObject.Exists(rightHand) && !EngineObject.Exists(firePoint))
        {
            var point = new GameObject(FirePointName, rightHand);
            point.transform.localPosition = Vector3.Zero;
            point.transform.localRotation = Quaternion.Identity;
            firePoint = point.transform;
            // A cast parents its projectile and effect here; the room is made at the wake, not at a copy's first cast.
            firePoint.ReserveChildren(FirePointChildren);
        }
    }

    const int FirePointChildren = 4;

    /// <summary>Adds a trigger strike hitbox on a limb bone with this enemy's melee values; nothing when the bone is missing.</summary>
    public void AddLimbHitbox(Transform? bone, QV_WeaponDamage.StrikeType strikeType)
    {
        if (!EngineObject.Exists(bone))
            return;
        var box = new GameObject(HitboxName);
        box.transform.SetParent(bone, true);
        box.transform.localPosition = Vector3.Zero;
        int layer = LayerMask.NameToLayer("Weapon_Props");
        if (layer >= 0)
            box.layer = layer;

        SphereCollider sphere = box.AddComponent<SphereCollider>();
        sphere.radius = HitboxRadius;
        sphere.isTrigger = true;
        hitColliders.Add(sphere);

        // The body comes before the strike component so that it finds the body when it wakes.
        Rigidbody body = box.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        QV_WeaponDamage strike = box.AddComponent<QV_WeaponDamage>();
        strike.maxUses = 0;
        strike.baseDamageMultiplier = meleeDamage;
        strike.knockbackDist = knockbackDist;
        strike.applyKnockback = applyKnockback;
        strike.strikeType = strikeType;
        strike.minStrikeSpeed = enemyStrikeMinSpeed;
        strike.refStrikeSpeed = enemyStrikeRefSpeed;
        strike.maxStrikeMultiplier = enemyStrikeMaxMultiplier;
    }

    /// <summary>Builds the enemy's hit zones on a humanoid skeleton: head, trunk and thighs take damage, forearms and shins guard.</summary>
    public void BuildHitZones(Animator? anim)
    {
        if (!EngineObject.Exists(anim) || !anim!.isHuman)
            return;
        int layer = gameObject.layer;

        Transform? neck = anim.GetBoneTransform(HumanBodyBones.Neck);
        Transform? head = anim.GetBoneTransform(HumanBodyBones.Head);
        if (EngineObject.Exists(neck) && EngineObject.Exists(head))
        {
            // The zone sits past the head bone (which is at the skull's base) so that it covers the face.
            Vector3 along = SafeUnit(head!.position - neck!.position);
            Vector3 local = neck.InverseTransformPoint(head.position + along * HeadZoneReach);
            RegisterZoneCollider(QV_HitZone.CreateZone(neck, "Z_Head", true, false, false, 0.13f, local, layer, null, false, null));
        }

        Transform? trunk = anim.GetBoneTransform(HumanBodyBones.Spine);
        if (!EngineObject.Exists(trunk))
            trunk = anim.GetBoneTransform(HumanBodyBones.Chest);
        if (!EngineObject.Exists(trunk))
            trunk = anim.GetBoneTransform(HumanBodyBones.Hips);
        RegisterZoneCollider(QV_HitZone.CreateZone(trunk, "Z_Trunk", true, false, false, 0.26f, Vector3.Zero, layer, null, false, null));

        MakeZone(anim, HumanBodyBones.LeftUpperLeg, "Z_ThighL", true, 0.13f, layer);
        MakeZone(anim, HumanBodyBones.RightUpperLeg, "Z_ThighR", true, 0.13f, layer);
        MakeZone(anim, HumanBodyBones.LeftLowerArm, "Z_ForeL", false, 0.09f, layer);
        MakeZone(anim, HumanBodyBones.RightLowerArm, "Z_ForeR", false, 0.09f, layer);
        MakeZone(anim, HumanBodyBones.LeftLowerLeg, "Z_ShinL", false, 0.09f, layer);
        MakeZone(anim, HumanBodyBones.RightLowerLeg, "Z_ShinR", false, 0.09f, layer);
    }

    // A zone either takes damage or guards (parrying melee and stopping magic), never both.
    void MakeZone(Animator anim, HumanBodyBones bone, string zoneName, bool takesDamage, float radius, int layer)
    {
        bool guards = !takesDamage;
        RegisterZoneCollider(QV_HitZone.CreateZone(anim.GetBoneTransform(bone), zoneName, takesDamage, guards, guards,
            radius, Vector3.Zero, layer, guards ? guardGraphic : null, false, null));
    }

    /// <summary>Lets a zone's collider follow the body collider's enabled state.</summary>
    public void RegisterZoneCollider(QV_HitZone? zone)
    {
        if (!EngineObject.Exists(zone))
            return;
        Collider? c = zone!.GetComponent<Collider>();
        if (c is not null)
            hitColliders.Add(c);
    }
}
