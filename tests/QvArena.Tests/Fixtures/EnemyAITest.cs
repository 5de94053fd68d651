using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Game;
using QvArena.Game.Scenes;

namespace QvArena.Tests.Fixtures;

/// <summary>Base of the enemy behaviour tests: the arena floor as navigation, no calibrated player, and enemy builders.</summary>
public abstract class EnemyAITest : MatchCoreTest
{
    protected EnemyAITest()
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 14f));
        QV_PlayerLocomotion.PlayerHeight = 0f;
    }

    public override void Dispose()
    {
        QV_PlayerLocomotion.PlayerHeight = 0f;
        NavMesh.Clear();
        base.Dispose();
    }

    /// <summary>A player's head, at eye height above a floor point.</summary>
    protected static Transform Head(float x, float z, float height = 1.7f)
    {
        var head = new GameObject("Head");
        head.transform.position = new Vector3(x, height, z);
        return head.transform;
    }

    /// <summary>The shipped ground template, with designer values changed before any copy wakes.</summary>
    protected static GameObject GroundTemplate(Action<QV_EnemyAI>? setup = null)
    {
        GameObject template = EnemyTemplates.CreateGroundTemplate();
        setup?.Invoke(template.GetComponent<QV_EnemyAI>()!);
        return template;
    }

    /// <summary>
    /// A quiet enemy: a skeleton (humanoid, generic or none), an animator with the placeholder clips, a character and
    /// the behaviour, with no clips and no phrases of its own, so that no random draw happens unless a test adds one.
    /// </summary>
    protected static GameObject BareTemplate(bool humanoid = true, bool flying = false, Action<QV_EnemyAI>? setup = null)
    {
        GameObject root = GameObject.CreateTemplate("Bare");
        Avatar avatar = humanoid ? HumanoidBuilder.Build(root.transform, 1.8f, false) : Avatar.CreateGeneric("Generic");
        Animator animator = root.AddComponent<Animator>();
        animator.avatar = avatar;
        animator.runtimeAnimatorController = PlaceholderController();
        root.AddComponent<QV_Character>();
        QV_EnemyAI ai = root.AddComponent<QV_EnemyAI>();
        ai.isFlying = flying;
        setup?.Invoke(ai);
        return root;
    }

    protected static AnimatorController PlaceholderController()
    {
        var controller = new AnimatorController("Placeholders");
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        foreach (string slot in new[] { "Dummy_Idle", "Dummy_Walk", "Dummy_Run", "Dummy_Attack", "Dummy_Shoot", "Dummy_Hit", "Dummy_Die" })
            controller.AddState(slot, new AnimationClip(slot, 1f));
        return controller;
    }

    /// <summary>Copies a template to a floor point and sends it "InitAI" as the spawner does.</summary>
    protected static QV_EnemyAI Spawn(GameObject template, Vector3 position, Transform? target, float yawDegrees = 0f)
    {
        GameObject enemy = EngineObject.Instantiate(template, position, Quaternion.Euler(0f, yawDegrees, 0f));
        enemy.SendMessage("InitAI", target);
        return enemy.GetComponent<QV_EnemyAI>()!;
    }

    /// <summary>A projectile template with a collider, a rigid body and a probe that records the launch messages.</summary>
    protected static GameObject ProjectileTemplate()
    {
        GameObject p = GameObject.CreateTemplate("Orb");
        SphereCollider sphere = p.AddComponent<SphereCollider>();
        sphere.radius = 0.1f;
        sphere.isTrigger = true;
        p.AddComponent<Rigidbody>();
        p.AddComponent<LaunchProbe>();
        return p;
    }

    /// <summary>Stands in for the projectile component: records what the caster told it.</summary>
    public sealed class LaunchProbe : Behaviour
    {
        public static int Launches;
        public Transform? homing;
        public bool launched;

        public void SetHomingTarget(Transform? t) => homing = t;

        public void Launch()
        {
            launched = true;
            Launches++;
        }
    }

    protected static int CountNamed(GameObject root, string name)
    {
        int n = 0;
        foreach (Transform t in root.GetComponentsInChildren<Transform>(true))
        {
            if (t.gameObject.name == name)
                n++;
        }
        return n;
    }

    protected static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
