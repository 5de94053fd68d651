/*
 * Checks how an enemy is put together when it wakes and how a ground fighter then decides, frame
 * by frame, between striking, chasing, casting and waiting. Most tests spawn an enemy from a bare
 * template, place the player's head at a chosen distance and set lastAttackTime to open or close
 * the cooldown. They then step the clock and read isBusy, the agent, the melee window and the held
 * projectile. Values just inside and just outside a limit pin that limit down. Templates are
 * configured before spawning, because waking already reads them.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Engine.Timing;
using QvArena.Game;
using QvArena.Game.Scenes;

namespace QvArena.Tests.Game;

/// <summary>Enemy set-up and the ground fighter's decisions, gait and cast.</summary>
public class QV_EnemyAITests : EnemyAITest
{
    /// <summary>
    /// The two humanoid builds differ only in the armed flag. The other two show what is left out
    /// when the enemy flies or has no human bones to attach parts to.
    /// </summary>
    public enum Build { GroundUnarmed, GroundArmed, Flyer, GroundNonHumanoid }

    public static TheoryData<Build, int, int, bool, bool> BuildCases => new()
    {
        // kind, limb hitboxes, hit zones, has agent, hurt through zones only
        { Build.GroundUnarmed, 4, 8, true, true },
        { Build.GroundArmed, 2, 8, true, true },
        { Build.Flyer, 0, 0, false, false },
        { Build.GroundNonHumanoid, 0, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(BuildCases))]
    public void Waking_builds_the_enemy_for_its_kind(Build kind, int hitboxes, int zones, bool hasAgent, bool zonesOnly)
    {
        GameObject template = kind switch
        {
            Build.Flyer => EnemyTemplates.CreateFlyerTemplate(),
            Build.GroundNonHumanoid => BareTemplate(humanoid: false),
            _ => GroundTemplate(ai => ai.armed = kind == Build.GroundArmed),
        };
        QV_EnemyAI ai = Spawn(template, new Vector3(2f, 0f, 2f), Head(0f, 0f));
        GameObject go = ai.gameObject;

        Assert.Equal("Enemy", go.tag);
        Assert.Equal(LayerMask.NameToLayer("Enemy_Body"), go.layer);
        Rigidbody body = go.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);

        QV_WeaponDamage[] strikers = go.GetComponentsInChildren<QV_WeaponDamage>(true);
        Assert.Equal(hitboxes, strikers.Length);
        foreach (QV_WeaponDamage w in strikers)
        {
            Assert.Equal(QV_EnemyAI.HitboxName, w.gameObject.name);
            Assert.Equal(LayerMask.NameToLayer("Weapon_Props"), w.gameObject.layer);
            Assert.Equal(0, w.maxUses);
            Assert.Equal(ai.meleeDamage, w.baseDamageMultiplier);
            Assert.Equal(1.5f, w.minStrikeSpeed);
            // Strike speeds are scaled by the enemy's height factor, so a plain 1.5 for the
            // minimum holds only while the enemy keeps its template size.
            Assert.Equal(1.5f, w.maxStrikeMultiplier);
        }
        int kicks = 0;
        foreach (QV_WeaponDamage w in strikers)
            kicks += w.strikeType is QV_WeaponDamage.StrikeType.LeftKick or QV_WeaponDamage.StrikeType.RightKick ? 1 : 0;
        // Two of the hitboxes are kicks whether or not the enemy is armed: unarmed has 4 with 2
        // kicks, armed has just the 2 kicks, and builds without limbs have 0.
        Assert.Equal(Math.Min(hitboxes, 2), kicks);

        Assert.Equal(zones, go.GetComponentsInChildren<QV_HitZone>(true).Length);
        // The list holds limb hitboxes and zones together, 12 for the unarmed fighter and 10 for
        // the armed one. The body collider is not in it.
        Assert.Equal(hitboxes + zones, ai.hitColliders.Count);
        Assert.Equal(hasAgent, go.GetComponent<NavMeshAgent>() is not null);
        Assert.Equal(zonesOnly, go.GetComponent<QV_Character>()!.usesHitZones);

        if (kind == Build.Flyer)
        {
            Assert.IsType<SphereCollider>(ai.bodyCollider);
            Assert.Same(go.transform, ai.firePoint!.parent);
            Assert.Equal(new Vector3(0f, 0f, 0.5f), ai.firePoint.localPosition);
            Assert.InRange(ai.hoverHeight, 0f, 4f);
        }
        else
        {
            var capsule = Assert.IsType<CapsuleCollider>(ai.bodyCollider);
            Assert.True(capsule.isTrigger);
            Assert.Equal(new Vector3(0f, 1f, 0f), capsule.center);
            // A non-humanoid model has no right hand bone to carry a fire point, so it gets none.
            if (kind == Build.GroundNonHumanoid)
                Assert.Null(ai.firePoint);
            else
                Assert.Same(ai.animator!.GetBoneTransform(HumanBodyBones.RightHand), ai.firePoint!.parent);
        }
        Assert.Equal(1f, ai.voiceSource!.spatialBlend);
    }

    [Fact]
    public void Enemy_head_zone_sits_beyond_the_head_bone_along_the_neck()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, Head(0f, 5f));
        Transform neck = ai.animator!.GetBoneTransform(HumanBodyBones.Neck)!;
        Transform head = ai.animator.GetBoneTransform(HumanBodyBones.Head)!;
        Transform zone = neck.Find("Z_Head")!;
        // Goes on past the head bone by 0.08 in the direction from neck to head. With an upright
        // neck that is 8 cm above the bone. The zone is a child of the neck, so it moves with the
        // neck.
        Vector3 expected = head.position + Vector3.Normalize(head.position - neck.position) * 0.08f;
        Assert.True(Vector3.Distance(expected, zone.position) < 1e-4f);
        Assert.Equal(0.13f, zone.GetComponent<SphereCollider>()!.radius);
    }

    /// <summary>
    /// ModelChild is a collider the model brought along. UnderHeldWeapon sits below an object with
    /// QV_WeaponDamage, and EnemyRoot is on the enemy itself.
    /// </summary>
    public enum ColliderSpot { ModelChild, UnderHeldWeapon, EnemyRoot }

    [Theory]
    [InlineData(ColliderSpot.ModelChild, false)]
    [InlineData(ColliderSpot.UnderHeldWeapon, true)]
    [InlineData(ColliderSpot.EnemyRoot, true)]
    public void Waking_removes_model_colliders_but_keeps_weapons_and_the_root(ColliderSpot spot, bool survives)
    {
        GameObject template = BareTemplate();
        Transform hand = template.transform.FindDeep("RightHand")!;
        Collider planted;
        switch (spot)
        {
            case ColliderSpot.ModelChild:
                planted = new GameObject("Bump", hand).AddComponent<BoxCollider>();
                break;
            case ColliderSpot.UnderHeldWeapon:
                var sword = new GameObject("Sword", hand);
                sword.AddComponent<QV_WeaponDamage>();
                var blade = new GameObject("Blade", sword.transform);
                // The blade is inactive and one level below the weapon component, so sparing it
                // takes a look up through its parents that also works for inactive objects.
                blade.SetActive(false);
                planted = blade.AddComponent<BoxCollider>();
                break;
            default:
                planted = template.AddComponent<BoxCollider>();
                break;
        }
        string owner = planted.gameObject.name;

        QV_EnemyAI ai = Spawn(template, Vector3.Zero, Head(0f, 5f));

        // The planted collider belongs to the template, so its counterpart in the spawned copy is
        // looked up by name. The root is handled apart because a copy does not keep the template's
        // exact name.
        Transform copy = owner == template.name ? ai.transform : ai.transform.FindDeep(owner)!;
        Assert.Equal(survives, copy.gameObject.GetComponent<BoxCollider>() is not null);
    }

    /// <summary>
    /// Only the first case is scaled. In the others the player height of 0.1 is too small to use,
    /// the enemy flies, or there is no renderer to measure the model by.
    /// </summary>
    public static TheoryData<float, bool, bool, bool> HeightCases => new()
    {
        // player height, flyer, model has renderers, scaled
        { 1.7f, false, true, true },
        { 0.1f, false, true, false },
        { 1.7f, true, true, false },
        { 1.7f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(HeightCases))]
    public void InitAI_matches_a_ground_fighter_to_the_player(float playerHeight, bool flyer, bool renderers, bool scaled)
    {
        // Equal lower and upper limits leave the random excess no room, so the enemy is exactly 10
        // percent taller than the player.
        Action<QV_EnemyAI> fixedExcess = ai => { ai.heightRandomMinPct = 10f; ai.heightRandomMaxPct = 10f; };
        GameObject template = flyer ? EnemyTemplates.CreateFlyerTemplate() : renderers ? GroundTemplate(fixedExcess) : BareTemplate(setup: fixedExcess);
        // Measured on a separate copy, spawned without a head and before the player height is set,
        // because the expected factor needs the model's unscaled height.
        float modelHeight = Spawn(template, new Vector3(5f, 0f, 0f), null).MeasureRendererHeight();
        NavMeshAgent? templateAgent = template.GetComponent<NavMeshAgent>();
        float agentHeight = templateAgent?.height ?? 0f;

        // A static value, read while the enemy is set up, so it has to be in place before the next
        // Spawn.
        QV_PlayerLocomotion.PlayerHeight = playerHeight;
        QV_EnemyAI ai = Spawn(template, Vector3.Zero, Head(0f, 5f));

        // The factor is player height times 1.1 over model height. For 1.7 the goal is 1.87, so a
        // model 1.85 tall would be scaled by about 1.011.
        float s = scaled ? playerHeight * 1.1f / modelHeight : 1f;
        Assert.Equal(s, ai.transform.localScale.X, 4);
        if (scaled)
        {
            Assert.Equal(playerHeight * 1.1f, ai.MeasureRendererHeight(), 3);
            Assert.Equal(agentHeight * s, ai.agent!.height, 4);
        }
        foreach (QV_WeaponDamage w in ai.GetComponentsInChildren<QV_WeaponDamage>(true))
        {
            // Bigger limbs move faster for the same motion, and both strike speeds grow by the
            // same factor. For a flyer the loop has nothing to check.
            Assert.Equal(1.5f * s, w.minStrikeSpeed, 4);
            Assert.Equal(2.5f * s, w.refStrikeSpeed, 4);
        }
    }

    [Fact]
    public void A_profile_replaces_only_the_values_it_sets()
    {
        QV_DataBridge bridge = Spawn<QV_DataBridge>("Bridge");
        // A movementSpeed of 0 stands for a value not set, so the template's 2 must survive, while
        // the damage of 12 replaces the template's.
        bridge.enemyProfiles["brute"] = new QV_EnemyProfile { profileID = "brute", movementSpeed = 0f, meleeDamage = 12f };
        GameObject template = GroundTemplate(ai => ai.baseSpeed = 2f);
        template.GetComponent<QV_Character>()!.profileID = "brute";
        QV_EnemyAI enemy = Spawn(template, Vector3.Zero, null);
        float agentSpeed = enemy.agent!.speed;

        Step();

        Assert.Equal(2f, enemy.baseSpeed);
        Assert.Equal(agentSpeed, enemy.agent.speed);
        Assert.Equal(12f, enemy.meleeDamage);
        QV_WeaponDamage[] strikers = enemy.GetComponentsInChildren<QV_WeaponDamage>(true);
        Assert.Equal(4, strikers.Length);
        // The hitboxes exist before the profile is applied, so the new damage has to be written
        // through to all four of them.
        Assert.All(strikers, w => Assert.Equal(12f, w.baseDamageMultiplier));
        // The template's attack range x its stop factor is the stopping distance.
        Assert.Equal(enemy.attackRange * enemy.stopDistanceFactor, enemy.agent.stoppingDistance, 5);
    }

    /// <summary>
    /// HitKnockDieOnly fills three reaction slots, which are not enough to count as animated.
    /// BridgeIdle leaves the template empty and offers an idle clip through the data bridge.
    /// </summary>
    public enum Clips { None, HitKnockDieOnly, IdleOnly, AttackOnly, BridgeIdle }

    [Theory]
    [InlineData(Clips.None, false)]
    [InlineData(Clips.HitKnockDieOnly, false)]
    [InlineData(Clips.IdleOnly, true)]
    [InlineData(Clips.AttackOnly, true)]
    [InlineData(Clips.BridgeIdle, true)]
    public void An_enemy_is_animated_only_with_a_gait_attack_or_magic_clip(Clips clips, bool animated)
    {
        QV_DataBridge bridge = Spawn<QV_DataBridge>("Bridge");
        var clip = new AnimationClip("Some", 1f);
        // Set before the enemy spawns, since the fallback clip is picked up while it wakes.
        if (clips == Clips.BridgeIdle)
            bridge.defIdle = clip;
        GameObject template = BareTemplate(setup: ai =>
        {
            if (clips == Clips.HitKnockDieOnly)
            {
                ai.hitClips.Add(clip);
                ai.knockClips.Add(clip);
                ai.dieClips.Add(clip);
            }
            if (clips == Clips.IdleOnly)
                ai.idleClip = clip;
            if (clips == Clips.AttackOnly)
                ai.attackClips.Add(clip);
        });

        QV_EnemyAI enemy = Spawn(template, Vector3.Zero, null);

        Assert.Equal(animated, enemy.HasAnimationSet());
        if (clips is Clips.IdleOnly or Clips.BridgeIdle)
            Assert.Same(clip, enemy.overrideController!["Dummy_Idle"]);
    }

    [Fact]
    public void A_refused_token_still_redraws_the_side()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, null);
        var sides = new HashSet<float>();
        // If both sides were equally likely, 40 draws would miss one of them about once in 2^39
        // runs. Comparing whole sets also fails on any value other than -1 and 1.
        for (int i = 0; i < 40; i++)
        {
            ai.gameObject.SendMessage("ReceiveToken", false);
            sides.Add(ai.orbitSide);
        }
        Assert.False(ai.HasToken());
        Assert.Equal(new HashSet<float> { -1f, 1f }, sides);
    }

    public enum Outcome { Strike, StandAndTurn, ChaseAtBase, ChaseAtDouble }

    /// <summary>
    /// The limits are 0.5 for standing and 4 for the slower chase, and both belong to the nearer
    /// side. Distance is taken on the flat: with the head 1.7 m up, a straight line at d = 0.5
    /// would be about 1.77 and never allow a strike.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -100f, Outcome.Strike)]
    [InlineData(0.5f, 0f, Outcome.StandAndTurn)]
    [InlineData(0.51f, -100f, Outcome.ChaseAtBase)]
    [InlineData(4f, -100f, Outcome.ChaseAtBase)]
    [InlineData(4.01f, -100f, Outcome.ChaseAtDouble)]
    public void The_ground_decision_follows_its_boundaries(float d, float lastAttack, Outcome outcome)
    {
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => a.baseSpeed = 2f), Vector3.Zero, Head(0f, d));
        // The 0 in the cases marks a closed cooldown: an attack time of 1000 lies in the future,
        // so the time since the last attack is negative.
        ai.lastAttackTime = lastAttack == 0f ? 1000f : lastAttack;

        Step();

        QV_Character character = ai.GetComponent<QV_Character>()!;
        Assert.Equal(outcome == Outcome.Strike, ai.isBusy);
        Assert.Equal(outcome == Outcome.Strike, character.meleeWindowUntil > Time.time);
        Assert.Equal(outcome is Outcome.Strike or Outcome.StandAndTurn, ai.agent!.isStopped);
        if (outcome is Outcome.ChaseAtBase or Outcome.ChaseAtDouble)
        {
            Assert.Equal(outcome == Outcome.ChaseAtDouble ? 4f : 2f, ai.agent.speed);
            // The enemy heads for the floor point under the head, not for the head's own height.
            Assert.Equal(new Vector3(0f, 0f, d), ai.agent.destination);
        }
    }

    [Fact]
    public void A_melee_window_keeps_the_enemy_busy_for_its_length_then_resumes()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => a.meleeWindowSeconds = 1f), Vector3.Zero, Head(0f, 0.3f));
        ai.lastAttackTime = -100f;
        Step();
        float opened = Time.time;
        // The window's end is an absolute time, set once when the strike starts. The enemy stays
        // busy for the same second: still at 0.95 s, free again at 1.05 s.
        Assert.Equal(opened + 1f, ai.GetComponent<QV_Character>()!.meleeWindowUntil, 4);

        StepSeconds(0.95f);
        Assert.True(ai.isBusy);
        StepSeconds(0.1f);
        Assert.False(ai.isBusy);
    }

    public enum First { Melee, Cast }

    [Theory]
    [InlineData(First.Melee, 2.4f, false)]
    [InlineData(First.Melee, 2.6f, true)]
    [InlineData(First.Cast, 3.4f, false)]
    [InlineData(First.Cast, 3.6f, true)]
    public void Melee_and_cast_share_one_cooldown(First next, float sinceLast, bool allowed)
    {
        // 0.3 m is within striking distance, while 6 m is too far to strike and near enough to
        // cast, so the distance alone picks the attack.
        float d = next == First.Melee ? 0.3f : 6f;
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => { a.magicPrefab = ProjectileTemplate(); a.spawnInertiaSeconds = 0f; }),
            Vector3.Zero, Head(0f, d));
        // The last attack lies the wanted time before the coming frame.
        ai.lastAttackTime = Time.time + Frame - sinceLast;

        Step();

        Assert.Equal(allowed, ai.isBusy);
        Assert.Equal(allowed && next == First.Cast, EngineObject.Exists(ai.heldProjectile));
    }

    [Fact]
    public void A_cast_postpones_the_melee_attack_by_the_melee_cooldown()
    {
        Transform head = Head(0f, 6f);
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => { a.magicPrefab = ProjectileTemplate(); a.spawnInertiaSeconds = 0f; a.castTime = 0.5f; }),
            Vector3.Zero, head);
        ai.lastAttackTime = -100f;
        Step();
        Assert.True(EngineObject.Exists(ai.heldProjectile));
        float castAt = ai.lastAttackTime;

        // The player steps up to the enemy as the cast ends.
        StepSeconds(0.6f);
        head.position = ai.transform.position + new Vector3(0f, 1.7f, 0.3f);
        // Together with the 0.6 s above this reaches 2.45 s after the cast began, just short of
        // the melee cooldown of 2.5 s. The next 0.1 s passes it and the strike follows.
        StepSeconds(2.5f - 0.6f - 0.05f);
        Assert.Equal(0f, ai.GetComponent<QV_Character>()!.meleeWindowUntil);
        StepSeconds(0.1f);
        Assert.True(ai.lastAttackTime > castAt + 2.5f);
        Assert.True(ai.GetComponent<QV_Character>()!.meleeWindowUntil > Time.time);
    }

    [Fact]
    public void A_cast_holds_the_projectile_then_throws_it_at_the_head_and_launches_it()
    {
        LaunchProbe.Launches = 0;
        Transform head = Head(0f, 6f);
        GameObject vfx = GameObject.CreateTemplate("Glow");
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => { a.magicPrefab = ProjectileTemplate(); a.castVfx = vfx; a.spawnInertiaSeconds = 0f; }),
            Vector3.Zero, head);
        ai.lastAttackTime = -100f;

        Step();
        // Kept in a local because the enemy drops its own reference on throwing, while the checks
        // after the throw still need the object.
        GameObject held = ai.heldProjectile!;
        Assert.Same(ai.firePoint, held.transform.parent);
        // In the hand the orb must neither collide with its caster nor be moved by physics, so its
        // collider is off and its body kinematic. The throw undoes both.
        Assert.False(held.GetComponent<Collider>()!.enabled);
        Assert.True(held.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Same(ai.firePoint, ai.castVfxInstance!.transform.parent);
        Assert.True(ai.agent!.isStopped);

        StepSeconds(1.1f);
        Assert.False(held.GetComponent<LaunchProbe>()!.launched);
        StepSeconds(0.15f);

        LaunchProbe probe = held.GetComponent<LaunchProbe>()!;
        Assert.True(probe.launched);
        Assert.Same(head, probe.homing);
        Assert.Null(held.transform.parent);
        Assert.True(held.GetComponent<Collider>()!.enabled);
        Rigidbody body = held.GetComponent<Rigidbody>()!;
        Assert.False(body.isKinematic);
        Assert.False(body.useGravity);
        // Gravity is off, so the launch speed of 15 is unchanged however many frames have passed
        // since the throw.
        Assert.Equal(15f, body.velocity.Length(), 3);
        Assert.Null(ai.heldProjectile);
        Assert.False(EngineObject.Exists(vfx) && EngineObject.Exists(ai.castVfxInstance));
        Assert.False(ai.isBusy);
        Assert.False(ai.agent.isStopped);
    }

    public enum CastEnd { Throw, Hit }

    // Knocked out of the enemy's hand early in a long cast, the orb's copy comes back 3 s later as another caster's:
    // the end of this cast, thrown or cut short by a hit, must leave that one alone.
    [Theory]
    [InlineData(CastEnd.Throw)]
    [InlineData(CastEnd.Hit)]
    public void A_long_cast_whose_orb_came_back_as_another_ones_leaves_it_alone(CastEnd end)
    {
        LaunchProbe.Launches = 0;
        GameObject orb = ProjectileTemplate();
        orb.recycleCopies = true;
        GameObject glow = GameObject.CreateTemplate("Glow");
        glow.recycleCopies = true;
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => { a.magicPrefab = orb; a.castVfx = glow; a.spawnInertiaSeconds = 0f; a.castTime = 6f; }),
            Vector3.Zero, Head(0f, 6f));
        ai.lastAttackTime = -100f;
        Step();
        GameObject held = ai.heldProjectile!;
        GameObject heldGlow = ai.castVfxInstance!;
        // With recycleCopies on, a destroyed copy goes back for reuse, and 3.2 s later Instantiate
        // hands out the very same object. An existence check on the enemy's old reference would
        // then succeed again, so it cannot tell whose orb it is.
        EngineObject.Destroy(held);
        EngineObject.Destroy(heldGlow);
        StepSeconds(3.2f);

        GameObject others = EngineObject.Instantiate(orb, new Vector3(9f, 1f, 0f), Quaternion.Identity);
        GameObject othersGlow = EngineObject.Instantiate(glow, new Vector3(9f, 1f, 0f), Quaternion.Identity);
        Assert.Same(held, others);
        Assert.Same(heldGlow, othersGlow);
        // Held by its new caster: a throw would free the body.
        others.GetComponent<Rigidbody>()!.isKinematic = true;
        if (end == CastEnd.Hit)
            ai.gameObject.SendMessage("TakeHit");
        // 3.2 and 3.5 s add up to 6.7 s, past the cast time of 6 s, so the moment of the throw has
        // come and gone in the case without a hit.
        StepSeconds(3.5f);

        Assert.True(EngineObject.Exists(others));
        Assert.True(EngineObject.Exists(othersGlow));
        Assert.False(others.GetComponent<LaunchProbe>()!.launched);
        Assert.True(others.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(new Vector3(9f, 1f, 0f), others.transform.position);
        Assert.Equal(0, LaunchProbe.Launches);
    }

    [Fact]
    public void A_hit_during_a_cast_destroys_what_it_holds_and_launches_nothing()
    {
        LaunchProbe.Launches = 0;
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => { a.magicPrefab = ProjectileTemplate(); a.castVfx = GameObject.CreateTemplate("Glow"); a.spawnInertiaSeconds = 0f; }),
            Vector3.Zero, Head(0f, 6f));
        ai.lastAttackTime = -100f;
        Step();
        GameObject held = ai.heldProjectile!;
        GameObject glow = ai.castVfxInstance!;

        ai.gameObject.SendMessage("TakeHit");

        // Checked with no step in between, so the cleanup has to happen inside the hit itself.
        Assert.False(EngineObject.Exists(held));
        Assert.False(EngineObject.Exists(glow));
        // Longer than an undisturbed cast, which throws within 1.25 s, so a throw left running
        // would show up here.
        StepSeconds(1.5f);
        Assert.Equal(0, LaunchProbe.Launches);
    }

    public enum NoCast { Armed, NoTemplate, InsideMinimum, AtMaximum, DuringInertia }

    [Theory]
    [InlineData(NoCast.Armed)]
    [InlineData(NoCast.NoTemplate)]
    [InlineData(NoCast.InsideMinimum)]
    [InlineData(NoCast.AtMaximum)]
    [InlineData(NoCast.DuringInertia)]
    public void Some_enemies_never_cast(NoCast why)
    {
        // 2.99 is just under the minimum casting distance. At exactly 12 the enemy already
        // refuses, so the maximum itself is out of range. The other cases use 6, where a cast
        // would otherwise start.
        float d = why switch { NoCast.InsideMinimum => 2.99f, NoCast.AtMaximum => 12f, _ => 6f };
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a =>
        {
            a.armed = why == NoCast.Armed;
            a.magicPrefab = why == NoCast.NoTemplate ? null : ProjectileTemplate();
            a.spawnInertiaSeconds = why == NoCast.DuringInertia ? 100f : 0f;
        }), Vector3.Zero, Head(0f, d));
        ai.lastAttackTime = -100f;
        // The player keeps its distance, so the chasing enemy must be held in place to stay in the case.
        for (int i = 0; i < 60; i++)
        {
            ai.agent!.Warp(Vector3.Zero);
            Step();
            Assert.False(ai.isBusy);
        }
        Assert.Null(ai.heldProjectile);
    }

    [Fact]
    public void A_cast_starts_once_the_spawn_inertia_has_passed()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => { a.magicPrefab = ProjectileTemplate(); a.spawnInertiaSeconds = 1f; }),
            Vector3.Zero, Head(0f, 6f));
        ai.lastAttackTime = -100f;
        float initAt = Time.time;
        // The limit of 3 s only keeps the loop from running forever if no cast comes; the assert
        // after it then reports the failure.
        while (!ai.isBusy && Time.time < 3f)
        {
            ai.agent!.Warp(Vector3.Zero);
            Step();
        }
        Assert.True(ai.isBusy);
        // Two frames of slack, since the inertia can run out between frames and the decision waits
        // for the next one.
        Assert.InRange(ai.lastAttackTime, initAt + 1f, initAt + 1f + 2f * Frame);
    }

    [Fact]
    public void A_tokenless_enemy_heads_for_its_waiting_point_and_never_strikes()
    {
        Transform head = Head(0f, 0f);
        QV_EnemyAI ai = Spawn(BareTemplate(), new Vector3(0f, 0f, 6f), head);
        ai.ReceiveToken(false);
        ai.lastAttackTime = -100f;
        float side = ai.orbitSide;

        Step();

        // From the head in three dimensions: the point lies above the floor and the navigation brings it down.
        Vector3 n = Vector3.Normalize(new Vector3(0f, -1.7f, 6f));
        Vector3 w = head.position + 5f * n + 4f * side * Vector3.Cross(n, Vector3.UnitY);
        Assert.True(w.Y > 0.1f);
        Assert.True(ai.agent!.hasPath);
        Assert.True(Vector3.Distance(new Vector3(w.X, 0f, w.Z), ai.agent.destination) < 1e-3f);
        Assert.False(ai.agent.isStopped);
        // Base speed even at 6 m, where an enemy holding the token would chase at double speed.
        Assert.Equal(ai.baseSpeed, ai.agent.speed);

        float before = Flat(ai.transform.position, w);
        StepSeconds(0.5f);
        Assert.True(Flat(ai.transform.position, w) < before - 0.3f);

        // The player walks right up to it: still no strike.
        for (int i = 0; i < 300; i++)
        {
            // Put back to 0.3 m every frame because the enemy keeps walking. Distance and cooldown
            // both allow a strike, so the missing token is all that prevents it.
            head.position = ai.transform.position + new Vector3(0f, 1.7f, 0.3f);
            Step();
            Assert.False(ai.isBusy);
        }
        Assert.Equal(0f, ai.GetComponent<QV_Character>()!.meleeWindowUntil);
    }

    [Fact]
    public void An_enemy_with_its_agent_off_counts_down_taunts_but_neither_moves_nor_attacks()
    {
        var taunt = AudioClip.Tone("Taunt", 200f, 0.1f);
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => a.tauntPhrases.Add(taunt)), Vector3.Zero, Head(0f, 0.3f));
        ai.lastAttackTime = -100f;
        ai.agent!.enabled = false;
        ai.tauntTimer = 0.5f;

        StepSeconds(0.6f);

        // The timer ran out at 0.5 s and was set anew to between 5 and 10, then counted down for
        // about another 0.1 s, which the lower bound of 4.8 allows for.
        Assert.InRange(ai.tauntTimer, 5f - 0.2f, 10f);
        Assert.False(ai.isBusy);
        Assert.Equal(Vector3.Zero, ai.transform.position);
    }

    /// <summary>
    /// Exactly 0.15 still counts as standing. With a base speed of 2, running starts between 1.335
    /// and 1.337, about 0.668 of it. The same share of 0.04 would be about 0.027, yet the change
    /// stays between 1.33 and 1.34, so a tiny base speed does not lower the threshold in
    /// proportion.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.15f, 0f)]
    [InlineData(2f, 0.16f, 1f)]
    [InlineData(2f, 1.335f, 1f)]
    [InlineData(2f, 1.337f, 2f)]
    [InlineData(0.04f, 1.33f, 1f)]
    [InlineData(0.04f, 1.34f, 2f)]
    public void The_gait_follows_the_agent_speed(float baseSpeed, float speed, float gait)
    {
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => a.baseSpeed = baseSpeed), Vector3.Zero, null);
        ai.agent!.velocity = new Vector3(speed, 0f, 0f);

        // Called directly and not through a step, so the agent has no chance to change the
        // velocity just set.
        ai.UpdateGait();

        Assert.Equal(gait, ai.gaitValue);
        Assert.Equal(gait, ai.animator!.GetFloat("Speed"));
    }

    [Fact]
    public void Limbs_and_zones_follow_the_body_collider()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, null);
        // Only the body collider is switched; the rest has to follow within one frame, both off
        // and on again. A death with a clip relies on this to stop limbs and zones from taking
        // part.
        ai.bodyCollider!.enabled = false;
        Step();
        Assert.All(ai.hitColliders, c => Assert.False(c.enabled));
        ai.bodyCollider.enabled = true;
        Step();
        Assert.All(ai.hitColliders, c => Assert.True(c.enabled));
    }
}
