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

    // A wait reads its seconds when it is yielded, so one object per fixed duration serves every enemy.
    static readonly WaitForSeconds HitStunWait = new(HitStunSeconds);
    static readonly WaitForSeconds RetreatWait = new(RetreatSeconds);
    static readonly WaitForSeconds KnockWait = new(KnockSeconds);
    static readonly WaitForSeconds FlyerDiePhraseWaitFor = new(FlyerDiePhraseWait);
    static readonly WaitForSeconds BodyRemovalWait = new(BodyRemovalSeconds);

    // Made in each enemy's own wake, never copied from a template: a shared body would step another enemy's stages.
    [NonSerialized] StagedRoutine? hitReaction;
    [NonSerialized] StagedRoutine? knockback;
    [NonSerialized] StagedRoutine? death;
    // The last push's handle, kept after the push ends (when knockRoutine is cleared) so that the next push runs on it.
    [NonSerialized] Coroutine? knockHandle;
    Vector3 knockDestination;
    bool knockMoved;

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
        FreeStagedRoutines();
        knockRoutine = null;
        hitReaction ??= new StagedRoutine(HitReactionStage);
        RoutineScheduler.Run(this, hitReaction.Fresh());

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

        if (knockRoutine is not null && !knockRoutine.isDone)
            StopCoroutine(knockRoutine);
        // Only one push runs at a time: the one before was just stopped, had ended, or went with every routine.
        knockback?.Free();
        knockDestination = destination;
        knockback ??= new StagedRoutine(KnockbackStage);
        knockHandle = StartCoroutine(knockback.Fresh(), knockHandle);
        knockRoutine = knockHandle;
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
        FreeStagedRoutines();
        knockRoutine = null;

        QV_WaveDirector? director = QV_WaveDirector.Instance;
        if (isFlying)
        {
            if (EngineObject.Exists(bodyCollider))
                bodyCollider!.enabled = false;
            if (EngineObject.Exists(director))
                director!.UnregisterEnemy(gameObject, true);
            death ??= new StagedRoutine(DeathStage);
            RoutineScheduler.Run(this, death.Fresh());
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
        death ??= new StagedRoutine(DeathStage);
        RoutineScheduler.Run(this, death.Fresh());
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

    // The hit reaction as a restartable routine: stun, then either a retreat or a return to the fight.
    bool HitReactionStage(int stage, out object? wait)
    {
        wait = null;
        switch (stage)
        {
            case 0:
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

                wait = HitStunWait;
                return true;
            case 1:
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
                        wait = RetreatWait;
                        return true;
                    }
                    agent.isStopped = false;
                }
                isBusy = false;
                return false;
            default:
                isRetreating = false;
                isBusy = false;
                return false;
        }
    }

    // The push of a parry: a fast slide back to the destination, still facing the player, for a fixed time.
    bool KnockbackStage(int stage, out object? wait)
    {
        wait = null;
        if (stage == 0)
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
            wait = KnockWait;
            return true;
        }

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
        return false;
    }

    // A shot-down flyer speaks its last line before it explodes; a ground fighter's body lies for a while first.
    bool DeathStage(int stage, out object? wait)
    {
        wait = null;
        if (stage == 0)
        {
            if (!isFlying)
            {
                wait = BodyRemovalWait;
                return true;
            }
            if (!selfDestructed && diePhrases is not null && diePhrases.Count > 0 && EngineObject.Exists(voiceSource))
            {
                // There is no chance draw here: the line always plays.
                AudioClip? clip = diePhrases[Rng.Range(0, diePhrases.Count)];
                if (clip is not null)
                {
                    voiceSource!.Stop();
                    voiceSource.clip = clip;
                    voiceSource.Play();
                    wait = FlyerDiePhraseWaitFor;
                    return true;
                }
            }
        }
        Explode();
        return false;
    }

    void Explode()
    {
        if (EngineObject.Exists(explosionPrefab))
            EngineObject.Instantiate(explosionPrefab!, transform.position, Quaternion.Identity);
        EngineObject.Destroy(gameObject);
    }

    // Made in the wake so that a first hit, push, attack or death costs nothing in the middle of the match.
    // Destruction stops every routine; their bodies are free for the next life of a copy brought back.
    protected override void OnDestroy()
    {
        FreeStagedRoutines();
        death?.Free();
    }

    void MakeStagedRoutines()
    {
        hitReaction = new StagedRoutine(HitReactionStage);
        death = new StagedRoutine(DeathStage);
        if (isFlying)
            return;
        knockback = new StagedRoutine(KnockbackStage);
        knockHandle = CreateRoutineHandle();
        meleeWindow = new StagedRoutine(MeleeWindowStage);
        cast = new StagedRoutine(CastStage);
        // The waits of the durations set now; a duration changed later still gets a wait of its own when used.
        meleeWait = new WaitForSeconds(MathF.Max(meleeWindowSeconds, 0f));
        castWait = new WaitForSeconds(castTime);
    }

    // Every routine of this component has just been stopped, so none of the restartable bodies can be stepped again.
    void FreeStagedRoutines()
    {
        hitReaction?.Free();
        knockback?.Free();
        meleeWindow?.Free();
        cast?.Free();
    }

    /// <summary>A routine body that restarts without a new iterator: each step runs the next stage of a method of the enemy.</summary>
    /// <remarks>
    /// A hit, an attack or a cast comes many times in an enemy's life, and a compiler-made iterator would cost an
    /// object each time. A body is reused only once the scheduler can no longer step its previous run: it ran to
    /// its end, or every routine of the enemy was just stopped. An overlapping run gets a body of its own.
    /// </remarks>
    sealed class StagedRoutine(StagedRoutine.Stage step) : IEnumerator
    {
        /// <summary>Runs one stage; true with the wait to yield, false when the routine is over.</summary>
        public delegate bool Stage(int stage, out object? wait);

        int next;
        object? current;
        bool inUse;

        public object? Current => current;

        /// <summary>This body from its first stage, or a new one while this one may still be running.</summary>
        public StagedRoutine Fresh()
        {
            StagedRoutine body = inUse ? new StagedRoutine(step) : this;
            body.next = 0;
            body.current = null;
            body.inUse = true;
            return body;
        }

        public void Free() => inUse = false;

        public bool MoveNext()
        {
            bool more = step(next++, out current);
            if (!more)
            {
                current = null;
                inUse = false;
            }
            return more;
        }

        public void Reset()
        {
            next = 0;
            current = null;
        }
    }
}
