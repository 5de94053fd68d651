/*
 * Fills the arena with animated, navigating walkers made from engine parts, as extra load for the
 * benchmark. Add first prepares what the walkers share, namely a floor, fist triggers on the
 * player's controllers, one animator controller and one sound, then builds each walker and appends
 * it to the caller's list. It needs the arena scene to be loaded already, since it looks up the
 * player by tag. CrowdWalker drives the walkers from then on.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;

namespace QvArena.Bench;

/// <summary>Puts stand-in walkers round the arena and gives the player's hands the trigger spheres that strike them.</summary>
internal static class Crowd
{
    /// <summary>
    /// Must stay below the floor radius, so that walkers start, and later return to, a point on the
    /// floor.
    /// </summary>
    const float SpawnRadius = 9f;
    const float ArenaFloorRadius = 13.5f;

    public static void Add(int count, List<GameObject> walkers)
    {
        GameObject? player = GameObject.FindWithTag("Player");
        // Without a player there is nothing to walk to or be struck by, so no walker is added and
        // the list stays as it was.
        if (player is null)
            return;
        // A floor that is already set is kept; the flat disc is only a fallback.
        NavMesh.SetFloor(NavMesh.floor ?? new NavFloor(Vector3.Zero, ArenaFloorRadius));
        for (int i = 0; i < player.transform.childCount; i++)
        {
            GameObject child = player.transform.GetChild(i).gameObject;
            // CrowdWalker.OnTriggerEnter tests for the same two names, so renaming a controller
            // means changing both places.
            if (child.name is "Left Controller" or "Right Controller")
            {
                SphereCollider fist = child.AddComponent<SphereCollider>();
                fist.radius = 0.08f;
                fist.isTrigger = true;
            }
        }

        AnimatorController controller = BuildController();
        AudioClip thud = AudioClip.Tone("Thud", 110f, 0.15f, 0.5f);
        int enemyLayer = LayerMask.NameToLayer("Enemy_Body");
        for (int i = 0; i < count; i++)
        {
            // Spaces the walkers evenly round a circle. With a count of 4, walker 1 gets a quarter
            // turn and stands at about (9, 0, 0).
            float a = i * (MathF.Tau / count);
            var home = new Vector3(MathF.Sin(a) * SpawnRadius, 0f, MathF.Cos(a) * SpawnRadius);
            var go = new GameObject("Crowd Walker " + i) { layer = enemyLayer };
            // Inactive while its parts are added and set up; it is activated only once the avatar,
            // controller, player and home are all assigned.
            go.SetActive(false);
            go.transform.position = home;
            Avatar avatar = HumanoidBuilder.Build(go.transform, 1.75f, false);

            CapsuleCollider body = go.AddComponent<CapsuleCollider>();
            body.radius = 0.3f;
            body.height = 1.75f;
            body.center = new Vector3(0f, 0.875f, 0f);
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;

            NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 1.6f;
            agent.radius = 0.3f;
            agent.stoppingDistance = 0.7f;

            Animator animator = go.AddComponent<Animator>();
            animator.avatar = avatar;
            animator.runtimeAnimatorController = controller;

            AudioSource voice = go.AddComponent<AudioSource>();
            voice.playOnAwake = false;
            voice.spatialBlend = 1f;

            CrowdWalker walker = go.AddComponent<CrowdWalker>();
            walker.player = player.transform;
            walker.hitSound = thud;
            walker.home = home;
            go.SetActive(true);
            walkers.Add(go);
        }
    }

    static AnimatorController BuildController()
    {
        var walk = new AnimationClip("Walk", 1f) { isLooping = true };
        // The first and last keys are equal, so the loop closes without a jump, and the right leg
        // has the opposite signs to swing out of step.
        walk.SetRotationCurve(HumanBodyBones.LeftUpperLeg, (0f, Quaternion.Euler(25f, 0f, 0f)), (0.5f, Quaternion.Euler(-25f, 0f, 0f)), (1f, Quaternion.Euler(25f, 0f, 0f)));
        walk.SetRotationCurve(HumanBodyBones.RightUpperLeg, (0f, Quaternion.Euler(-25f, 0f, 0f)), (0.5f, Quaternion.Euler(25f, 0f, 0f)), (1f, Quaternion.Euler(-25f, 0f, 0f)));
        walk.SetRotationCurve(HumanBodyBones.LeftUpperArm, (0f, Quaternion.Euler(0f, 0f, 70f)), (1f, Quaternion.Euler(0f, 0f, 70f)));
        var hit = new AnimationClip("Hit", 0.4f);
        hit.SetRotationCurve(HumanBodyBones.Spine, (0f, Quaternion.Identity), (0.2f, Quaternion.Euler(-20f, 0f, 0f)), (0.4f, Quaternion.Identity));

        var controller = new AnimatorController("Crowd");
        // CrowdWalker hashes these two parameter names, so they must match its strings exactly.
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        controller.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        AnimatorState walking = controller.AddState("Walk", walk);
        AnimatorState struck = controller.AddState("Hit", hit);
        controller.defaultState = walking;
        controller.AddAnyStateTransition(struck).AddCondition(AnimatorConditionMode.If, 0f, "Hit");
        AnimatorStateTransition back = struck.AddTransition(walking);
        // Leaves the struck state after one full pass of its 0.4 s clip, then blends back to
        // walking.
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0.1f;
        return controller;
    }
}
