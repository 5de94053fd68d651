namespace QvArena.Game;

// The ground fighter's frame steps: wait on a ring while it has no token, chase, strike at close range, cast from middle range.
public partial class QV_EnemyAI
{
    // Both cooldowns count from the last melee attack or cast, whichever came last.
    const float MeleeCooldown = 2.5f;
    const float CastCooldown = 3.5f;
    const float ChaseSprintDistance = 4f;
    const float WaitRingDistance = 5f;
    const float WaitRingSideStep = 4f;
    const float ProjectileSpeed = 15f;
    const float StillSpeed = 0.15f;

    [NonSerialized] Sequence? meleeWindow;
    [NonSerialized] Sequence? cast;

    void UpdateGround(float d)
    {
        if (!AgentUsable() || !agent!.isOnNavMesh || !EngineObject.Exists(animator))
            return;

        NavMeshAgent nav = agent;
        if (isRetreating)
        {
            nav.speed = 1.5f * baseSpeed;
            return;
        }

        Vector3 t = target!.position;
        Vector3 p = transform.position;
        if (!hasToken)
        {
            nav.isStopped = false;
            nav.speed = baseSpeed;
            nav.SetDestination(WaitingPoint(t, p));
            return;
        }

        nav.speed = d > ChaseSprintDistance ? 2f * baseSpeed : baseSpeed;
        bool canCast = !armed && EngineObject.Exists(magicPrefab);
        float now = Time.time;

        if (d <= attackRange)
        {
            nav.isStopped = true;
            var flat = new Vector3(t.X - p.X, 0f, t.Z - p.Z);
            if (flat.LengthSquared() > 0.001f)
            {
                Quaternion look = Quaternion.LookRotation(flat, Vector3.up);
                transform.rotation = Quaternion.Slerp(transform.rotation, look, Mathf.Clamp01(Time.deltaTime * faceTurnSpeed));
            }
            if (now > lastAttackTime + MeleeCooldown)
            {
                lastAttackTime = now;
                StartMeleeAttack();
                return;
            }
        }

        // The melee attack ignores the spawn inertia; the cast waits it out.
        if (d > attackRange && d >= MathF.Max(castMinDistance, 0f) && d < castMaxDistance
            && now >= inertiaUntil && now > lastAttackTime + CastCooldown && canCast)
        {
            lastAttackTime = now;
            StartCast();
            return;
        }

        if (d > attackRange)
        {
            nav.isStopped = false;
            nav.SetDestination(t);
        }
    }

    /// <summary>The point a token-less fighter heads for: 5 m out from the target on the enemy's side, 4 m to its orbit side.</summary>
    public Vector3 WaitingPoint(Vector3 t, Vector3 p)
    {
        // Taken in three dimensions from the head; the navigation projects the point onto the floor.
        Vector3 n = SafeUnit(p - t);
        return t + WaitRingDistance * n + WaitRingSideStep * orbitSide * Vector3.Cross(n, Vector3.up);
    }

    void StartMeleeAttack()
    {
        if (AgentUsable())
            agent!.isStopped = true;
        if (EngineObject.Exists(target))
            FaceFlat(target!.position);
        ApplyOneShot(attackClips, "Dummy_Attack");
        float window = MathF.Max(meleeWindowSeconds, 0f);
        QV_Character? character = GetComponent<QV_Character>();
        if (character is not null)
            character.meleeWindowUntil = Time.time + window;
        SetTrigger(AttackHash);
        PlayPhrase(attackPhrases);
        (meleeWindow ??= MeleeWindowSequence()).Start();
    }

    // Busy for the attack window, then back on the move; the designer's times are read at each attack and cast.
    Sequence MeleeWindowSequence() => new Sequence(this)
        .Do(() => isBusy = true)
        .Wait(() => MathF.Max(meleeWindowSeconds, 0f), Clock.Scaled)
        .Do(BackOnTheMove);

    // Holds the projectile (and its effect) in the hand for the cast time, then lets it fly.
    Sequence CastSequence() => new Sequence(this)
        .Do(BeginCast)
        .Wait(() => castTime, Clock.Scaled)
        .Do(EndCast);

    void BackOnTheMove()
    {
        isBusy = false;
        if (AgentUsable() && !isRetreating)
            agent!.isStopped = false;
    }

    void StartCast()
    {
        if (AgentUsable())
        {
            agent!.isStopped = true;
            agent.velocity = Vector3.Zero;
        }
        if (EngineObject.Exists(target))
            FaceFlat(target!.position);
        ApplyOneShot(magicClips, "Dummy_Shoot");
        SetTrigger(ShootHash);
        PlayPhrase(attackPhrases);
        (cast ??= CastSequence()).Start();
    }

    void BeginCast()
    {
        isBusy = true;
        if (EngineObject.Exists(magicPrefab) && EngineObject.Exists(firePoint))
        {
            Transform fp = firePoint!;
            GameObject held = EngineObject.Instantiate(magicPrefab!, fp.position, fp.rotation);
            held.transform.SetParent(fp, true);
            // Held in the hand it must neither touch anything nor fall.
            Collider? c = held.GetComponent<Collider>();
            if (c is not null)
                c.enabled = false;
            Rigidbody? body = held.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.isKinematic = true;
                body.useGravity = false;
            }
            heldProjectile = held;
            heldProjectileLife = held.life;

            if (EngineObject.Exists(castVfx))
            {
                GameObject vfx = EngineObject.Instantiate(castVfx!, fp.position, fp.rotation);
                vfx.transform.SetParent(fp, true);
                vfx.transform.localPosition = Vector3.Zero;
                vfx.transform.localRotation = Quaternion.Identity;
                castVfxInstance = vfx;
                castVfxLife = vfx.life;
            }
        }

    }

    void EndCast()
    {
        if (EngineObject.Exists(heldProjectile, heldProjectileLife))
            ReleaseProjectile(heldProjectile!);
        heldProjectile = null;
        if (EngineObject.Exists(castVfxInstance, castVfxLife))
            EngineObject.Destroy(castVfxInstance);
        castVfxInstance = null;
        BackOnTheMove();
    }

    void ReleaseProjectile(GameObject projectile)
    {
        Transform pt = projectile.transform;
        pt.SetParent(null, true);
        Collider? c = projectile.GetComponent<Collider>();
        if (c is not null)
            c.enabled = true;

        Vector3 direction = EngineObject.Exists(target) ? SafeUnit(target!.position - pt.position) : transform.forward;
        pt.rotation = direction == Vector3.Zero ? Quaternion.Identity : Quaternion.LookRotation(direction, Vector3.up);
        Rigidbody? body = projectile.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = false;
            body.useGravity = false;
            body.velocity = ProjectileSpeed * direction;
        }
        LaunchProjectile(projectile);
    }

    // The projectile component is reached by message, so any template that answers "SetHomingTarget" and
    // "Launch" flies and homes; one that answers neither is simply released with its velocity.
    void LaunchProjectile(GameObject projectile)
    {
        projectile.SendMessage(HomingMessage, target);
        projectile.SendMessage(LaunchMessage);
    }

    public const string HomingMessage = "SetHomingTarget";
    public const string LaunchMessage = "Launch";

    // Runs after all frame updates so that it shows the speed the agent reached in this frame's navigation.
    internal void UpdateGait()
    {
        if (!EngineObject.Exists(animator) || !AgentUsable())
            return;
        float v = agent!.velocity.Length();
        float gait;
        if (v <= StillSpeed)
        {
            gait = 0f;
        }
        else
        {
            float run = 2f * baseSpeed;
            if (run < 0.1f)
                run = 4f;
            gait = v >= runGaitShare * run ? 2f : 1f;
        }
        gaitValue = gait;
        animator!.SetFloat(SpeedHash, gait);
    }
}
