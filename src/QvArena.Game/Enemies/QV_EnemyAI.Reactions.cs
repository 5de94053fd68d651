namespace QvArena.Game;

// How an enemy answers a hit, a parry's push and its death.
public partial class QV_EnemyAI
{
    const float HitStunSeconds = 1.2f;
    const float RetreatChance = 0.5f;
    const float RetreatDistance = 6f;
    const float RetreatSeconds = 2.5f;
    const float KnockSpeedFactor = 2.5f;
    const float KnockSeconds = 0.35f;
    const float FlyerDiePhraseWait = 1.5f;
    const float BodyRemovalSeconds = 3f;

    // Made in each enemy's own wake, never copied from a template: a shared one would step another enemy's steps.
    [NonSerialized] Sequence? hitReaction;
    [NonSerialized] Sequence? knockback;
    [NonSerialized] Sequence? flyerDeath;
    [NonSerialized] Sequence? groundDeath;
    Vector3 knockDestination;
    bool knockMoved;
    bool lastLineSpoken;

    // Made in the wake so that a first hit, push, attack or death costs nothing in the middle of the match.
    void MakeSequences()
    {
        hitReaction = HitReactionSequence();
        flyerDeath = FlyerDeathSequence();
        groundDeath = GroundDeathSequence();
        if (isFlying)
            return;
        knockback = KnockbackSequence();
        meleeWindow = MeleeWindowSequence();
        cast = CastSequence();
    }

    // Stunned; then a ground fighter may give up its token and back away for a while.
    Sequence HitReactionSequence() => new Sequence(this)
        .Do(Stagger)
        .Wait(HitStunSeconds, Clock.Scaled)
        .EndUnless(RetreatOrResume)
        .Wait(RetreatSeconds, Clock.Scaled)
        .Do(EndRetreat);

    // The push of a parry: a fast slide back to the destination, still facing the player, for a fixed time.
    Sequence KnockbackSequence() => new Sequence(this)
        .Do(BeginKnockback)
        .Wait(KnockSeconds, Clock.Scaled)
        .Do(EndKnockback);

    // A shot-down flyer hangs in the air while its last line plays; one with none, or that blew itself up, explodes at once.
    Sequence FlyerDeathSequence() => new Sequence(this)
        .Do(SpeakLastLine)
        .Wait(() => lastLineSpoken ? FlyerDiePhraseWait : 0f, Clock.Scaled)
        .Do(Explode);

    // A ground fighter's body lies for a while before it goes.
    Sequence GroundDeathSequence() => new Sequence(this)
        .Wait(BodyRemovalSeconds, Clock.Scaled)
        .Do(Explode);

    /// <summary>Stuns the enemy, closes its attack window and drops a cast in progress; a diving flyer is knocked out of its dive instead of held.</summary>
    public void TakeHit()
    {
        if (isDying)
            return;

        if (isFlying && isDiving && !isDoomed)
        {
            isDiving = false;
            isDoomed = true;
            bool hasSource = EngineObject.Exists(target);
            KnockOutOfDive(hasSource ? target!.position : Vector3.Zero, hasSource);
        }

        QV_Character? character = GetComponent<QV_Character>();
        if (character is not null)
            character.meleeWindowUntil = 0f;

        ClearCastObjects();
        StopAllCoroutines();
        knockRoutine = null;
        (hitReaction ??= HitReactionSequence()).Start();

        // A doomed flyer flies its knock flight at once rather than waiting out the stun.
        if (isFlying && isDoomed)
            isBusy = false;
    }

    /// <summary>Runs the hit reaction unless the enemy is already dying.</summary>
    public void TryTakeHit()
    {
        if (!isDying)
            TakeHit();
    }

    /// <summary>Pushes a ground fighter away along a horizontal direction by a distance, at most once per knock cooldown.</summary>
    public void ApplyKnockback(Vector3 direction, float distance)
    {
        if (isDying || isFlying || !AgentUsable() || !agent!.isOnNavMesh)
            return;
        float now = Time.time;
        if (now < lastKnockTime + MathF.Max(knockCooldownSeconds, 0f))
            return;
        lastKnockTime = now;

        if (overrideController is not null && knockClips is not null && knockClips.Count > 0)
        {
            AnimationClip? clip = knockClips[Rng.Range(0, knockClips.Count)];
            if (clip is not null)
            {
                AnimationClip? placeholder = FindControllerClip("Dummy_Hit");
                if (placeholder is not null)
                    overrideController[placeholder] = clip;
                SetTrigger(HitHash);
            }
        }

        var a = new Vector3(direction.X, 0f, direction.Z);
        if (a.X * a.X + a.Z * a.Z < 0.0001f)
            a = -transform.forward;
        a = SafeUnit(a);
        Vector3 destination = transform.position + a * distance;

        // Only one push runs at a time: a push in progress starts over toward the new destination.
        knockDestination = destination;
        knockback ??= KnockbackSequence();
        knockback.Start();
        knockRoutine = knockback.IsRunning ? knockback.Handle : null;
    }

    /// <summary>Static form for callers that hold only a possibly absent enemy.</summary>
    public static void ApplyKnockback(QV_EnemyAI? enemy, Vector3 direction, float distance)
    {
        if (EngineObject.Exists(enemy))
            enemy!.ApplyKnockback(direction, distance);
    }

    /// <summary>Starts the death presentation once: a flyer explodes, a ground fighter plays its die clip or falls as a body.</summary>
    public void DieAnim()
    {
        if (isDying)
            return;
        QV_Character? character = GetComponent<QV_Character>();
        if (character is not null)
            character.isDead = true;

        isDying = true;
        ClearCastObjects();
        StopAllCoroutines();
        knockRoutine = null;

        QV_WaveDirector? director = QV_WaveDirector.Instance;
        if (isFlying)
        {
            if (EngineObject.Exists(bodyCollider))
                bodyCollider!.enabled = false;
            if (EngineObject.Exists(director))
                director!.UnregisterEnemy(gameObject, true);
            (flyerDeath ??= FlyerDeathSequence()).Start();
            return;
        }

        PlayPhrase(diePhrases);
        if (dieClips is not null && dieClips.Count > 0)
        {
            // Switching the body off switches the limbs and zones off with it in the next collider sync.
            Collider? first = GetComponent<Collider>();
            if (first is not null)
                first.enabled = false;
            ApplyOneShot(dieClips, "Dummy_Die");
            SetTrigger(DieHash);
        }
        else
        {
            // Without a die clip the body itself topples: a solid capsule under gravity, pushed over backward.
            if (EngineObject.Exists(animator))
                animator!.enabled = false;
            if (EngineObject.Exists(bodyCollider))
                bodyCollider!.isTrigger = false;
            Rigidbody? body = GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.isKinematic = false;
                body.useGravity = true;
                body.AddForce(1.5f * Vector3.up - 3f * transform.forward, ForceMode.Impulse);
            }
        }
        if (EngineObject.Exists(director))
            director!.UnregisterEnemy(gameObject, false);
        (groundDeath ??= GroundDeathSequence()).Start();
    }

    /// <summary>Destroys the projectile and the effect held during a cast, so an interrupted cast launches nothing.</summary>
    public void ClearCastObjects()
    {
        if (EngineObject.Exists(heldProjectile, heldProjectileLife))
            EngineObject.Destroy(heldProjectile);
        heldProjectile = null;
        if (EngineObject.Exists(castVfxInstance, castVfxLife))
            EngineObject.Destroy(castVfxInstance);
        castVfxInstance = null;
    }

    void Stagger()
    {
        isRetreating = false;
        isBusy = true;
        // A knockback cut short by this hit would otherwise leave the agent sliding without turning.
        if (AgentUsable())
            agent!.updateRotation = true;

        ApplyOneShot(hitClips, "Dummy_Hit");
        SetTrigger(HitHash);
        PlayPhrase(hitPhrases);

        if (AgentUsable())
            agent!.isStopped = true;
    }

    // After the stun: true when the enemy retreats, false when it is back in the fight.
    bool RetreatOrResume()
    {
        if (!isDying && !isFlying && AgentUsable() && agent!.isOnNavMesh)
        {
            if (Rng.value > RetreatChance)
            {
                // The token goes before the re-deal is asked for, so the deal passes this enemy over.
                hasToken = false;
                isRetreating = true;
                agent.isStopped = false;
                agent.SetDestination(transform.position - RetreatDistance * transform.forward);
                QV_WaveDirector? director = QV_WaveDirector.Instance;
                if (EngineObject.Exists(director))
                    director!.ReassignTokenIfNoneHeld(false);
                PlayPhrase(retreatPhrases);
                return true;
            }
            agent.isStopped = false;
        }
        isBusy = false;
        return false;
    }

    void EndRetreat()
    {
        isRetreating = false;
        isBusy = false;
    }

    void BeginKnockback()
    {
        isBusy = true;
        knockMoved = AgentUsable();
        if (knockMoved)
        {
            // The enemy slides back still facing the player.
            agent!.isStopped = false;
            agent.updateRotation = false;
            agent.speed = KnockSpeedFactor * baseSpeed;
            agent.SetDestination(knockDestination);
        }
    }

    void EndKnockback()
    {
        if (knockMoved && EngineObject.Exists(agent))
        {
            agent!.speed = baseSpeed;
            if (agent.isActiveAndEnabled)
                agent.updateRotation = true;
        }
        isBusy = false;
        if (AgentUsable() && !isRetreating)
            agent!.isStopped = false;
        knockRoutine = null;
    }

    void SpeakLastLine()
    {
        lastLineSpoken = false;
        if (selfDestructed || diePhrases is null || diePhrases.Count == 0 || !EngineObject.Exists(voiceSource))
            return;
        // There is no chance draw here: the line always plays.
        AudioClip? clip = diePhrases[Rng.Range(0, diePhrases.Count)];
        if (clip is null)
            return;
        voiceSource!.Stop();
        voiceSource.clip = clip;
        voiceSource.Play();
        lastLineSpoken = true;
    }

    void Explode()
    {
        if (EngineObject.Exists(explosionPrefab))
            EngineObject.Instantiate(explosionPrefab!, transform.position, Quaternion.Identity);
        EngineObject.Destroy(gameObject);
    }
}
