namespace QvArena.Game;

// The flyer's share of the behaviour: it hovers above the player's head height and circles them, shoots homing
// projectiles, dives at the head to explode, and is thrown back by the player's guard. Its set-up is in the wake
// of the main file; its hit reaction and death are with the other reactions.
public partial class QV_EnemyAI
{
    // Counted from the last shot or guard contact; a dive start leaves it alone.
    const float FlyerAttackCooldown = 5f;
    const float FlyerShotSpeed = 15f;
    const float DiveSpeed = 15f;
    const float DiveHitDistance = 0.6f;
    const float FlyerContactDamage = 25f;
    const float OrbitDegreesPerSecond = 20f;
    const float HoverApproachRate = 2f;
    const float KnockBrakeRate = 4f;
    const float ContactCooldown = 0.3f;
    const float ParryPulseAmplitude = 0.6f;
    const float ParryPulseSeconds = 0.2f;

    // A knock flight, a dive or the hover, in that order of precedence; only the hover leads to a new attack.
    void UpdateFlyer(float d)
    {
        float dt = Time.deltaTime;
        float now = Time.time;
        Transform self = transform;

        if (knockTimeLeft > 0f)
        {
            self.position += knockVelocity * dt;
            knockVelocity = Vector3.LerpClamped(knockVelocity, Vector3.Zero, KnockBrakeRate * dt);
            knockTimeLeft -= dt;
            if (knockTimeLeft <= 0f && isDoomed)
                SelfDestruct();
            return;
        }

        Vector3 t = target!.position;
        if (isDiving)
        {
            Vector3 p = Vector3.MoveTowards(self.position, t, DiveSpeed * dt);
            self.position = p;
            if (now >= inertiaUntil && Vector3.Distance(p, t) < DiveHitDistance)
            {
                // The head has no character of its own; the player's sits on the rig above it.
                QV_Character? character = target!.GetComponentInParent<QV_Character>();
                if (character is not null)
                    character.TakeDamage(FlyerContactDamage, p, false);
                SelfDestruct();
            }
            return;
        }

        if (now < castLookUntil)
        {
            self.LookAt(t);
        }
        else
        {
            Vector3 p = self.position;
            p.Y = Mathf.Lerp(p.Y, t.Y + hoverHeight, HoverApproachRate * dt);
            self.position = p;
            self.LookAt(t);
            // A turn about the player's vertical axis keeps the horizontal distance the flyer spawned at.
            self.RotateAround(t, Vector3.up, orbitSide * OrbitDegreesPerSecond * dt);
        }

        if (now < inertiaUntil || now <= lastAttackTime + FlyerAttackCooldown || !hasToken)
            return;
        if (armed)
        {
            StartDive();
            return;
        }
        // A failed draw is simply drawn again next frame.
        if (d <= castMaxDistance && Rng.value > 0.5f && EngineObject.Exists(magicPrefab))
        {
            Shoot();
            return;
        }
        if (d >= MathF.Max(kamikazeMinStartDistance, 0f))
            StartDive();
    }

    void Shoot()
    {
        ApplyOneShot(magicClips, "Dummy_Shoot");
        SetTrigger(ShootHash);
        float now = Time.time;
        lastAttackTime = now;
        castLookUntil = now + MathF.Max(castTime, 0f);

        // Without a fire point the shot still counts: the cooldown and the facing run as for a real one.
        if (!EngineObject.Exists(firePoint) || !EngineObject.Exists(magicPrefab))
            return;
        Transform fp = firePoint!;
        GameObject shot = EngineObject.Instantiate(magicPrefab!, fp.position, fp.rotation);
        if (!EngineObject.Exists(shot))
            return;
        Vector3 direction = SafeUnit(target!.position - fp.position);
        shot.transform.rotation = direction == Vector3.Zero ? Quaternion.Identity : Quaternion.LookRotation(direction, Vector3.up);
        Rigidbody? body = shot.GetComponent<Rigidbody>();
        if (body is not null)
            body.velocity = FlyerShotSpeed * direction;
        LaunchProjectile(shot);
    }

    void StartDive()
    {
        isDiving = true;
        SetTrigger(AttackHash);
        PlayPhrase(attackPhrases);
    }

    // Earns no kill score: the flyer goes straight to its death presentation, which marks its character dead.
    void SelfDestruct()
    {
        selfDestructed = true;
        DieAnim();
    }

    // Only the flyer reacts to its own contacts; a ground fighter's strikes and zones carry their own rules.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!isFlying || isDying)
            return;
        float now = Time.time;
        if (now < contactCooldownUntil)
            return;

        bool wasDiving = isDiving;
        GameObject o = other.gameObject;
        if (wasDiving && (o.CompareTag("Ground") || o.CompareTag("Environment")))
        {
            SelfDestruct();
            return;
        }

        QV_HitZone? zone = o.GetComponent<QV_HitZone>();
        if (zone is null)
            return;
        QV_Character? character = o.GetComponentInParent<QV_Character>();
        if (character is null || !character.isPlayer)
            return;

        if (zone.blocksMelee)
        {
            isDiving = false;
            contactCooldownUntil = now + ContactCooldown;
            isBusy = false;
            lastAttackTime = now;
            // A hovering flyer only bounces off the guard; a diving one is done for.
            if (wasDiving)
                isDoomed = true;
            KnockOutOfDive(other.transform.position, true);
            QV_Haptics.Pulse(true, true, ParryPulseAmplitude, ParryPulseSeconds);
            PlayPhrase(hitPhrases);
            return;
        }

        if (zone.takesDamage && !isDoomed && now >= inertiaUntil)
        {
            contactCooldownUntil = now + ContactCooldown;
            character.TakeDamage(FlyerContactDamage, transform.position, false);
            SelfDestruct();
        }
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
