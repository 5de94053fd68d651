/*
 * Checks the enemy templates the game builds, not bare test ones, by spawning them and letting
 * them act. The first class covers size, filled animation slots, the flyer's circling, the
 * explosion's life and the link from the attack clip to the hand's hitbox. The second lets a
 * ground fighter walk up to a player made of two damage zones and watches every frame until its
 * first punch lands. Both read the results from outside, through bone rotations, renderer bounds
 * and the player's health, so a changed clip or proportion can break them without any change in
 * the behaviour code.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Game;
using QvArena.Game.Scenes;

namespace QvArena.Tests.Game;

/// <summary>The shipped enemy templates driving the behaviour: sizes, clips and a punch that really lands.</summary>
public class QV_EnemyAITemplateTests : EnemyAITest
{
    [Fact]
    public void The_ground_template_is_a_humanoid_of_about_one_metre_eighty_with_every_slot_filled()
    {
        QV_EnemyAI ai = Spawn(EnemyTemplates.CreateGroundTemplate(), Vector3.Zero, Head(0f, 5f));

        Assert.True(ai.HasAnimationSet());
        Assert.True(ai.animator!.isHuman);
        Assert.InRange(ai.MeasureRendererHeight(), 1.75f, 1.95f);
        Assert.Equal("enemy_ground", ai.GetComponent<QV_Character>()!.profileID);
        foreach (string slot in new[] { "Dummy_Idle", "Dummy_Walk", "Dummy_Run", "Dummy_Attack", "Dummy_Shoot", "Dummy_Hit", "Dummy_Die" })
            Assert.NotNull(ai.FindControllerClip(slot));
        Assert.NotEmpty(ai.knockClips);
    }

    [Fact]
    public void The_flyer_template_floats_as_a_sphere_and_counts_as_animated()
    {
        Transform head = Head(0f, 4f);
        QV_EnemyAI ai = Spawn(EnemyTemplates.CreateFlyerTemplate(), new Vector3(0f, 5f, 0f), head);
        Step(10);
        Assert.True(ai.IsFlyer());
        Assert.True(ai.HasAnimationSet());
        Assert.Equal("enemy_flyer", ai.GetComponent<QV_Character>()!.profileID);
        Assert.Null(ai.agent);
        // Nothing pulls it down: it only circles the head at its distance and heads for its hover height.
        Vector3 p = ai.transform.position;
        // The flyer starts 4 m from the head on the flat, and circling has to keep that distance
        // while the height changes on its own.
        Assert.Equal(4f, Flat(p, head.position), 3);
        float hover = head.position.Y + ai.hoverHeight;
        // The hover height can lie on either side of the starting height of 5, so the bounds are
        // sorted first. With the head at 1.7 and a hoverHeight of 0 to 4, the goal is between 1.7
        // and 5.7.
        Assert.InRange(p.Y, MathF.Min(5f, hover), MathF.Max(5f, hover));
    }

    [Fact]
    public void The_explosion_grows_and_removes_itself()
    {
        GameObject blast = EngineObject.Instantiate(EnemyTemplates.CreateExplosion("Boom", 0.5f), Vector3.Zero, Quaternion.Identity);
        Step(10);
        Assert.True(blast.transform.localScale.X > 0.5f);
        // Nothing in the test destroys the blast, so being gone after ten frames and 0.6 s is its
        // own doing.
        StepSeconds(0.6f);
        Assert.False(blast.IsAlive);
    }

    [Fact]
    public void The_speed_parameter_walks_the_blend_from_idle_to_run()
    {
        QV_EnemyAI ai = Spawn(EnemyTemplates.CreateGroundTemplate(), Vector3.Zero, Head(0f, 8f));
        Step();
        Transform thigh = ai.animator!.GetBoneTransform(HumanBodyBones.LeftUpperLeg)!;
        // With the agent on, the enemy would chase the head 8 m away, and its gait update would
        // write its own Speed over the values set below.
        ai.agent!.enabled = false;
        float Swing()
        {
            float most = 0f;
            for (int i = 0; i < 60; i++)
            {
                Step();
                // Turns the thigh's downward direction by its local rotation; the Z part is then
                // the sine of the swing, forward or back. The peak over 60 frames is kept: below
                // 0.05 is under 3 degrees, above 0.4 is over 23.
                most = MathF.Max(most, MathF.Abs(Vector3.Transform(-Vector3.UnitY, thigh.localRotation).Z));
            }
            return most;
        }
        ai.animator.SetFloat("Speed", 0f);
        float idle = Swing();
        ai.animator.SetFloat("Speed", 2f);
        float run = Swing();
        Assert.True(idle < 0.05f);
        Assert.True(run > 0.4f);
    }

    [Fact]
    public void Every_punch_of_the_attack_clip_arms_its_hand_and_lands_within_reach()
    {
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        player.gameObject.tag = "Player";
        Transform head = Head(0f, 0.5f);
        var chest = new GameObject("Z_Trunk", player.transform);
        // In front of the fighter at chest height. With a radius of 0.12 the near side of the zone
        // is at z = 0.5, and the punch has to reach that far.
        chest.transform.position = new Vector3(0f, 1.35f, 0.62f);
        SphereCollider zoneCollider = chest.AddComponent<SphereCollider>();
        zoneCollider.radius = 0.12f;
        zoneCollider.isTrigger = true;
        chest.AddComponent<QV_HitZone>().takesDamage = true;
        player.usesHitZones = true;

        QV_EnemyAI ai = Spawn(EnemyTemplates.CreateGroundTemplate(), Vector3.Zero, head);
        ai.lastAttackTime = -100f;
        Step();
        float hp = player.CurrentHp;
        int hits = 0;
        // The fire point hangs on the right hand bone, so its parent leads to that hand's hitbox
        // without naming the bone.
        QV_WeaponDamage rightHand = ai.firePoint!.parent!.GetComponentInChildren<QV_WeaponDamage>()!;
        Assert.Equal(QV_EnemyAI.HitboxName, rightHand.gameObject.name);

        // Three attacks, 2.5 s apart: the first lands on the fresh hitbox, the others only if the clip re-arms it.
        for (int i = 0; i < (int)(5.6f / Frame); i++)
        {
            // The loop covers 5.6 s, enough for attacks at about 0, 2.5 and 5 s but not for a
            // fourth at 7.5 s.
            Step();
            if (player.CurrentHp < hp)
            {
                hits++;
                hp = player.CurrentHp;
                // A landed hit disarms the hitbox, so a single thrust cannot take health on
                // several frames and be counted more than once.
                Assert.False(rightHand.strikeArmed);
            }
        }

        Assert.Equal(3, hits);
    }
}

/// <summary>A ground fighter that walks up to a standing player: where it stops, what it keeps clear of, and that its punch still lands.</summary>
public class GroundFighterReachTests : EnemyAITest
{
    const float EyeHeight = 1.6f;

    // The player's body as the avatar carries it: a head zone at the eyes, a trunk zone at the chest a little behind them.
    QV_Character StandingPlayer(Vector3 eyesOnFloor, out Transform head)
    {
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        player.gameObject.tag = "Player";
        player.usesHitZones = true;
        head = Head(eyesOnFloor.X, eyesOnFloor.Z, EyeHeight);
        Zone(player.transform, "Z_Head", eyesOnFloor + new Vector3(0f, EyeHeight, 0f), 0.13f);
        Zone(player.transform, "Z_Trunk", eyesOnFloor + new Vector3(0f, 1.3f, 0.08f), 0.26f);
        return player;
    }

    static void Zone(Transform parent, string name, Vector3 centre, float radius)
    {
        // The centre is a world position, written after parenting, so the parent's own place does
        // not shift it. Being a child of the player ties the zone to that character.
        var zone = new GameObject(name, parent);
        zone.transform.position = centre;
        SphereCollider sphere = zone.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = true;
        zone.AddComponent<QV_HitZone>().takesDamage = true;
    }

    static float NearestPartTo(QV_EnemyAI ai, Vector3 point)
    {
        // Measures to each renderer's bounding box: clamping the point into the box gives its
        // nearest spot. For a box from (1, 1, -1) to (2, 2, 1), the point (0, 1.6, 0) clamps to
        // (1, 1.6, 0), at distance 1. A point inside a box gives 0, and with no renderer counted
        // the result stays float.MaxValue.
        float nearest = float.MaxValue;
        foreach (MeshRenderer r in ai.GetComponentsInChildren<MeshRenderer>())
        {
            // Hidden parts and the hitboxes are not part of the visible body, so they must not
            // count as coming near the face.
            if (!r.isActiveAndEnabled || r.gameObject.name == QV_EnemyAI.HitboxName)
                continue;
            Bounds b = r.bounds;
            Vector3 closest = Vector3.Clamp(point, b.min, b.max);
            nearest = MathF.Min(nearest, Vector3.Distance(point, closest));
        }
        return nearest;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void A_fighter_stops_an_arms_length_away_keeps_its_body_out_of_the_players_face_and_lands_its_punch(float approachYaw)
    {
        // The player stands facing the approach, 5 m from the fighter.
        Vector3 eyes = Quaternion.Euler(0f, approachYaw, 0f) * new Vector3(0f, 0f, -5f);
        QV_Character player = StandingPlayer(eyes, out Transform head);
        QV_EnemyAI ai = Spawn(EnemyTemplates.CreateGroundTemplate(), Vector3.Zero, head);
        Step();
        float hp = player.CurrentHp;
        float nearestPart = float.MaxValue;
        float closestStand = float.MaxValue;
        Vector3 eyePoint = eyes + new Vector3(0f, EyeHeight, 0f);
        // Ends on the first loss of health or after 8 s, so both minima cover the walk up and the
        // first thrust, and nothing after the punch lands.
        for (int i = 0; i < (int)(8f / Frame) && player.CurrentHp >= hp; i++)
        {
            Step();
            closestStand = MathF.Min(closestStand, Flat(ai.transform.position, head.position));
            nearestPart = MathF.Min(nearestPart, NearestPartTo(ai, eyePoint));
        }

        Assert.True(player.CurrentHp < hp, "the punch from the stop landed");
        // The lower bound keeps the fighter from crowding the player. The upper one shows that it
        // really came within attack range, with 5 cm to spare.
        Assert.InRange(closestStand, 0.75f, EnemyTemplates.GroundAttackRange + 0.05f);
        // The nearest it comes is the fist at the end of its thrust into the chest, well clear of the face.
        Assert.True(nearestPart > 0.2f, $"a part of the fighter came {nearestPart:F2} m from the eyes");
    }
}
