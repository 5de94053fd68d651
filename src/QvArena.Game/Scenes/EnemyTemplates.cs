using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The procedural enemy templates of the arena: a humanoid ground fighter and a floating flyer, with their clips, voices and effects.</summary>
public static class EnemyTemplates
{
    public const float GroundHeight = 1.8f;

    /// <summary>How far from the player's head, on the floor, a ground fighter stops and strikes.</summary>
    public const float GroundAttackRange = 0.9f;

    static readonly Color GroundSkin = new(0.72f, 0.18f, 0.16f);
    static readonly Color GroundHead = new(0.85f, 0.55f, 0.35f);
    static readonly Color FlyerColor = new(0.35f, 0.2f, 0.85f);
    static readonly Color BlastColor = new(1f, 0.55f, 0.1f, 0.8f);
    static readonly Color CastColor = new(0.4f, 0.8f, 1f, 0.7f);
    static readonly Color GuardColor = new(0.9f, 0.9f, 1f, 0.35f);
    static readonly Color SparkColor = new(1f, 0.9f, 0.6f, 1f);
    static readonly Color ParryColor = new(0.6f, 0.85f, 1f, 1f);

    /// <summary>A humanoid ground fighter about 1.8 m tall, tagged "Enemy", with profile "enemy_ground" and a full clip set.</summary>
    public static GameObject CreateGroundTemplate(string name = "QV_GroundEnemy")
    {
        GameObject root = GameObject.CreateTemplate(name);
        root.tag = "Enemy";
        // A match spawns and kills enemies all along; destroyed ones come back as new spawns.
        root.recycleCopies = true;
        Avatar avatar = HumanoidBuilder.Build(root.transform, GroundHeight, false);
        Transform t = root.transform;

        var skin = new Material(Shader.DefaultLit) { name = "QV_EnemySkin", color = GroundSkin };
        var face = new Material(Shader.DefaultLit) { name = "QV_EnemyHead", color = GroundHead };
        DressSkeleton(t, skin, face);
        BlobShadow.Add(t, 0.5f);

        Animator animator = root.AddComponent<Animator>();
        animator.avatar = avatar;
        HumanoidClips clips = HumanoidClips.Build();
        animator.runtimeAnimatorController = BuildController("QV_EnemyController", clips.idle, clips.walk, clips.run,
            clips.attack, clips.shoot, clips.hit, clips.die);

        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.height = GroundHeight;
        agent.acceleration = 10f;
        agent.angularSpeed = 360f;

        QV_Character character = root.AddComponent<QV_Character>();
        character.profileID = "enemy_ground";
        character.characterName = "BRUTE";
        character.sfxHit = AudioClip.Tone("QV_EnemyHitThud", 140f, 0.12f, 0.8f);
        character.vfxHit = CreateSpark("QV_HitSpark");
        character.parryVfx = CreateParrySpark("QV_ParrySpark");

        QV_EnemyAI ai = root.AddComponent<QV_EnemyAI>();
        // A 1.8 m fighter squares up an arm's length from the player's head: its guard stays clear of the player's
        // face and body, and the thrust of its attack clip still reaches the player's chest from there.
        ai.attackRange = GroundAttackRange;
        // The agent brakes to a halt just inside the range, rather than sliding on toward the head.
        ai.stopDistanceFactor = 0.95f;
        ai.idleClip = clips.idle;
        ai.walkClip = clips.walk;
        ai.runClip = clips.run;
        ai.attackClips.Add(clips.attack);
        ai.magicClips.Add(clips.shoot);
        ai.hitClips.Add(clips.hit);
        ai.dieClips.Add(clips.die);
        ai.knockClips.Add(clips.knock);
        AddVoices(ai, 1f);
        ai.castVfx = CreateCastGlow();
        ai.magicPrefab = ProjectileTemplates.CreateEnemyBolt();
        ai.guardGraphic = CreateGuard();
        ai.explosionPrefab = CreateExplosion("QV_EnemyBurst", 0.6f);
        return root;
    }

    /// <summary>A floating sphere flyer tagged "Enemy", with profile "enemy_flyer" and a bobbing idle so that it counts as animated.</summary>
    public static GameObject CreateFlyerTemplate(string name = "QV_FlyerEnemy")
    {
        GameObject root = GameObject.CreateTemplate(name);
        root.tag = "Enemy";
        // A match spawns and kills enemies all along; destroyed ones come back as new spawns.
        root.recycleCopies = true;
        var shell = new Material(Shader.DefaultLit) { name = "QV_FlyerShell", color = FlyerColor };
        GameObject body = Primitive(PrimitiveType.Sphere, "Body", root.transform, Vector3.Zero, Quaternion.Identity, new Vector3(0.8f), shell);
        Primitive(PrimitiveType.Sphere, "Eye", body.transform, new Vector3(0f, 0.1f, 0.42f), Quaternion.Identity, new Vector3(0.3f),
            new Material(Shader.DefaultLit) { name = "QV_FlyerEye", color = Color.yellow });
        BlobShadow.Add(root.transform, 0.45f);

        // The flyer's clips turn its body by path; it has no humanoid skeleton.
        var idle = new AnimationClip("Dummy_Idle") { isLooping = true };
        idle.SetRotationCurve("Body",
            (0f, Quaternion.Identity), (0.75f, Quaternion.Euler(8f, 0f, 6f)), (1.5f, Quaternion.Identity),
            (2.25f, Quaternion.Euler(-8f, 0f, -6f)), (3f, Quaternion.Identity));
        var shoot = new AnimationClip("Dummy_Shoot");
        shoot.SetRotationCurve("Body", (0f, Quaternion.Identity), (0.1f, Quaternion.Euler(-20f, 0f, 0f)), (0.5f, Quaternion.Identity));
        var dive = new AnimationClip("Dummy_Attack");
        dive.SetRotationCurve("Body", (0f, Quaternion.Identity), (0.2f, Quaternion.Euler(35f, 0f, 0f)), (1f, Quaternion.Euler(35f, 0f, 0f)));
        var hit = new AnimationClip("Dummy_Hit");
        hit.SetRotationCurve("Body", (0f, Quaternion.Identity), (0.08f, Quaternion.Euler(-25f, 0f, 10f)), (0.4f, Quaternion.Identity));
        var die = new AnimationClip("Dummy_Die");
        die.SetRotationCurve("Body", (0f, Quaternion.Identity), (0.5f, Quaternion.Euler(0f, 0f, 90f)));

        Animator animator = root.AddComponent<Animator>();
        animator.avatar = Avatar.CreateGeneric(name + " Avatar");
        animator.runtimeAnimatorController = BuildController("QV_FlyerController", idle, null, null, dive, shoot, hit, die);

        QV_Character character = root.AddComponent<QV_Character>();
        character.profileID = "enemy_flyer";
        character.characterName = "WISP";
        character.sfxHit = AudioClip.Tone("QV_FlyerHitPing", 520f, 0.1f, 0.7f);

        QV_EnemyAI ai = root.AddComponent<QV_EnemyAI>();
        ai.isFlying = true;
        ai.idleClip = idle;
        ai.magicClips.Add(shoot);
        ai.attackClips.Add(dive);
        ai.hitClips.Add(hit);
        AddVoices(ai, 1.6f);
        ai.explosionPrefab = CreateExplosion("QV_FlyerBlast", 0.8f);
        // Flyers shoot the same bolts as the ground casters, from their fire point.
        ai.magicPrefab = ProjectileTemplates.CreateEnemyBolt();
        return root;
    }

    /// <summary>An orange sphere that swells to three times its size in 0.6 s and removes itself.</summary>
    public static GameObject CreateExplosion(string name, float size)
    {
        GameObject blast = Primitive(PrimitiveType.Sphere, name, null, Vector3.Zero, Quaternion.Identity, new Vector3(size),
            new Material(Shader.DefaultLit) { name = name + "Material", color = BlastColor });
        blast.AddComponent<QV_ExpandingEffect>();
        ParticleEffects.AddBurst(blast.transform, "Embers", BlastColor, 30, 5f, size * 0.3f, 0.55f);
        return blast;
    }

    // Placeholders are the content clips themselves: the overrides of the enemy then change nothing until a
    // designer list holds other clips.
    static AnimatorController BuildController(string name, AnimationClip idle, AnimationClip? walk, AnimationClip? run,
        AnimationClip attack, AnimationClip shoot, AnimationClip hit, AnimationClip die)
    {
        var controller = new AnimatorController(name);
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        controller.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Shoot", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Die", AnimatorControllerParameterType.Trigger);

        AnimatorState locomotion;
        if (walk is not null && run is not null)
        {
            locomotion = controller.AddBlendTreeState("Locomotion", "Speed", out BlendTree tree);
            tree.AddChild(idle, 0f);
            tree.AddChild(walk, 1f);
            tree.AddChild(run, 2f);
        }
        else
        {
            locomotion = controller.AddState("Locomotion", idle);
        }
        controller.defaultState = locomotion;

        OneShot(controller, "Attack", attack, "Attack", true);
        OneShot(controller, "Shoot", shoot, "Shoot", true);
        OneShot(controller, "Hit", hit, "Hit", true);
        // The dead stay down.
        OneShot(controller, "Die", die, "Die", false);
        return controller;
    }

    static void OneShot(AnimatorController controller, string stateName, AnimationClip clip, string trigger, bool returns)
    {
        AnimatorState state = controller.AddState(stateName, clip);
        AnimatorStateTransition enter = controller.AddAnyStateTransition(state);
        enter.AddCondition(AnimatorConditionMode.If, 0f, trigger);
        enter.duration = 0.05f;
        if (!returns)
        {
            enter.canTransitionToSelf = false;
            return;
        }
        AnimatorStateTransition back = state.AddExitTransition();
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0.15f;
    }

    static void AddVoices(QV_EnemyAI ai, float pitch)
    {
        ai.spawnPhrases.Add(AudioClip.Tone("QV_VoiceSpawn", 180f * pitch, 0.45f, 0.8f));
        ai.attackPhrases.Add(AudioClip.Tone("QV_VoiceAttack", 260f * pitch, 0.25f, 0.9f));
        ai.attackPhrases.Add(AudioClip.Tone("QV_VoiceAttack2", 300f * pitch, 0.2f, 0.9f));
        ai.tauntPhrases.Add(AudioClip.Tone("QV_VoiceTaunt", 150f * pitch, 0.6f, 0.7f));
        ai.hitPhrases.Add(AudioClip.Tone("QV_VoiceHit", 420f * pitch, 0.15f, 0.9f));
        ai.diePhrases.Add(AudioClip.Tone("QV_VoiceDie", 110f * pitch, 0.8f, 0.9f));
        ai.retreatPhrases.Add(AudioClip.Tone("QV_VoiceRetreat", 330f * pitch, 0.3f, 0.8f));
    }

    // Capsules along the limbs and the trunk, a sphere for the head, parented to the bones so the animation moves them.
    static void DressSkeleton(Transform root, Material skin, Material face)
    {
        Transform hips = Bone(root, HumanBodyBones.Hips);
        Limb(hips, Bone(root, HumanBodyBones.Neck), 0.17f, skin, "Torso");
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            Transform upperArm = Bone(root, left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm);
            Transform lowerArm = Bone(root, left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm);
            Transform hand = Bone(root, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
            Transform upperLeg = Bone(root, left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg);
            Transform lowerLeg = Bone(root, left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg);
            Transform foot = Bone(root, left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
            Limb(upperArm, lowerArm, 0.06f, skin, "UpperArmShape");
            Limb(lowerArm, hand, 0.05f, skin, "LowerArmShape");
            Limb(upperLeg, lowerLeg, 0.08f, skin, "ThighShape");
            Limb(lowerLeg, foot, 0.065f, skin, "ShinShape");
            Primitive(PrimitiveType.Sphere, "FistShape", hand, new Vector3(left ? -0.04f : 0.04f, 0f, 0f), Quaternion.Identity,
                new Vector3(0.1f), face);
            Primitive(PrimitiveType.Cube, "FootShape", foot, new Vector3(0f, -0.04f, 0.06f), Quaternion.Identity,
                new Vector3(0.1f, 0.07f, 0.24f), skin);
        }
        Primitive(PrimitiveType.Sphere, "HeadShape", Bone(root, HumanBodyBones.Head), new Vector3(0f, 0.1f, 0.01f), Quaternion.Identity,
            new Vector3(0.22f, 0.25f, 0.23f), face);
    }

    static Transform Bone(Transform root, HumanBodyBones bone) => ModelParts.Bone(root, bone);

    static void Limb(Transform from, Transform to, float radius, Material material, string name)
        => ModelParts.Limb(from, to, radius, material, name);

    // Without a parent the primitive is an effect template of its own.
    static GameObject Primitive(PrimitiveType type, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, Material material)
    {
        GameObject go = ModelParts.Primitive(type, name, parent, localPosition, localRotation, localScale, material);
        if (parent is null)
            MakeTemplate(go);
        return go;
    }

    // Effects are copied, never shown themselves: they hang under a hidden template root. They come and go all
    // through a match, so their destroyed copies are kept for reuse.
    static void MakeTemplate(GameObject go)
    {
        GameObject holder = GameObject.CreateTemplate("QV_EffectTemplates");
        go.transform.SetParent(holder.transform, false);
        go.recycleCopies = true;
    }

    static GameObject CreateSpark(string name)
    {
        GameObject spark = Primitive(PrimitiveType.Sphere, name, null, Vector3.Zero, Quaternion.Identity, new Vector3(0.08f),
            new Material(Shader.DefaultLit) { name = name + "Material", color = Color.white }).WithEffect(0.2f, 2.5f);
        ParticleEffects.AddBurst(spark.transform, "Sparks", SparkColor, 14, 3.5f, 0.04f, 0.2f);
        return spark;
    }

    /// <summary>A cold flash with a ring of sparks where a guard stops a strike or a projectile.</summary>
    public static GameObject CreateParrySpark(string name)
    {
        GameObject flash = Primitive(PrimitiveType.Sphere, name, null, Vector3.Zero, Quaternion.Identity, new Vector3(0.12f),
            new Material("Unlit/Transparent") { name = name + "Material", color = new Color(0.7f, 0.9f, 1f, 0.6f) }).WithEffect(0.25f, 3f);
        ParticleEffects.AddBurst(flash.transform, "Sparks", ParryColor, 24, 5f, 0.05f, 0.25f);
        return flash;
    }

    static GameObject CreateCastGlow()
        => Primitive(PrimitiveType.Sphere, "QV_CastGlow", null, Vector3.Zero, Quaternion.Identity, new Vector3(0.25f),
            new Material(Shader.DefaultLit) { name = "QV_CastGlowMaterial", color = CastColor });

    // The zones get no end bone, so the guard stays at its own size on the zone: a small bubble on the forearm or shin.
    static GameObject CreateGuard()
        => Primitive(PrimitiveType.Sphere, "QV_EnemyGuard", null, Vector3.Zero, Quaternion.Identity, new Vector3(0.2f),
            new Material(Shader.DefaultLit) { name = "QV_EnemyGuardMaterial", color = GuardColor });

    static GameObject WithEffect(this GameObject go, float life, float growth)
    {
        QV_ExpandingEffect effect = go.AddComponent<QV_ExpandingEffect>();
        effect.lifeSeconds = life;
        effect.endScaleFactor = growth;
        return go;
    }
}
