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
    static readonly Color GroundIron = new(0.24f, 0.23f, 0.27f);
    static readonly Color GroundFist = new(1f, 0.62f, 0.12f);
    static readonly Color GroundVisor = new(1f, 0.9f, 0.25f);
    static readonly Color GroundBelt = new(0.32f, 0.12f, 0.1f);
    static readonly Color FlyerColor = new(0.45f, 0.3f, 0.95f);
    static readonly Color FlyerPlate = new(0.12f, 0.1f, 0.18f);
    static readonly Color FlyerEye = new(0.55f, 1f, 0.9f);
    static readonly Color FlyerFin = new(0.55f, 0.4f, 0.95f);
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
        // About the fighter's own girth: a wider disc lets a fighter still walking in shove one that stands and
        // strikes deep into the player, as agents push each other apart.
        agent.radius = 0.25f;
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
        DressFlyer(body.transform, shell);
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

    // A heavy brawler: red hide, dark iron over the shoulders, forearms and head, and fists that glow, so that the
    // punch's wind-up reads from across the floor. The bending joints get a ball as wide as the limbs that meet
    // there, so that no pose opens a gap; the helmet's lit visor and the horns over it show where the head faces.
    // Each part is a draw of its own, which a software GL feels, so there is no part that only decorates.
    static void DressSkeleton(Transform root, Material skin, Material face)
    {
        const float s = GroundHeight / 1.7f;
        var iron = new Material(Shader.DefaultLit) { name = "QV_EnemyIron", color = GroundIron };
        var fist = new Material(Shader.DefaultLit) { name = "QV_EnemyFist", color = GroundFist };
        var visor = new Material("Unlit/Color") { name = "QV_EnemyVisor", color = GroundVisor };
        var belt = new Material(Shader.DefaultLit) { name = "QV_EnemyBelt", color = GroundBelt };

        Transform hips = Bone(root, HumanBodyBones.Hips);
        Transform spine = Bone(root, HumanBodyBones.Spine);
        Transform chest = Bone(root, HumanBodyBones.Chest);
        Transform upperChest = Bone(root, HumanBodyBones.UpperChest);
        Transform neck = Bone(root, HumanBodyBones.Neck);
        Transform head = Bone(root, HumanBodyBones.Head);

        Primitive(PrimitiveType.Sphere, "PelvisShape", hips, new Vector3(0f, -0.02f, 0f) * s, Quaternion.Identity, new Vector3(0.38f, 0.26f, 0.27f) * s, belt);
        Limb(spine, upperChest, 0.16f * s, skin, "BellyShape");
        // A barrel chest, wider than deep, reaching up to the shoulder line.
        Primitive(PrimitiveType.Sphere, "ChestShape", chest, new Vector3(0f, 0.15f, 0.02f) * s, Quaternion.Identity, new Vector3(0.5f, 0.42f, 0.32f) * s, skin);
        Limb(neck, head, 0.075f * s, skin, "NeckShape");
        // The fight sizes an enemy to the player by its drawn height, so the parts that make the top and the bottom (the
        // helmet, the boots) keep the first model's boxes on their bones, and what hangs on them stays inside them.
        Primitive(PrimitiveType.Sphere, "HeadShape", head, new Vector3(0f, 0.1f, 0.01f), Quaternion.Identity, new Vector3(0.22f, 0.25f, 0.23f), iron);
        Primitive(PrimitiveType.Cube, "VisorShape", head, new Vector3(0f, 0.085f, 0.115f), Quaternion.Identity, new Vector3(0.17f, 0.045f, 0.05f), visor);

        Transform leftArm = Bone(root, HumanBodyBones.LeftUpperArm);
        Transform rightArm = Bone(root, HumanBodyBones.RightUpperArm);
        // A yoke across the shoulders joins the arms to the trunk in every pose of the arms; it hangs on the chest,
        // not on an arm, so that raising one arm does not swing it.
        Vector3 yokeLeft = upperChest.InverseTransformPoint(leftArm.position);
        Vector3 yokeAcross = upperChest.InverseTransformPoint(rightArm.position) - yokeLeft;
        Primitive(PrimitiveType.Capsule, "YokeShape", upperChest, yokeLeft + yokeAcross * 0.5f, Quaternion.FromToRotation(Vector3.up, Vector3.Normalize(yokeAcross)),
            new Vector3(0.2f * s, yokeAcross.Length() * 0.5f, 0.2f * s), skin);
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float x = left ? -1f : 1f;
            Transform upperArm = left ? leftArm : rightArm;
            Transform lowerArm = Bone(root, left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm);
            Transform hand = Bone(root, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
            Transform upperLeg = Bone(root, left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg);
            Transform lowerLeg = Bone(root, left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg);
            Transform foot = Bone(root, left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
            string name = left ? "Left" : "Right";

            Primitive(PrimitiveType.Sphere, name + "PauldronShape", upperArm, new Vector3(0.01f * x, 0.03f, 0f) * s, Quaternion.Identity, new Vector3(0.24f, 0.2f, 0.24f) * s, iron);
            Primitive(PrimitiveType.Sphere, name + "HornShape", head, new Vector3(0.085f * x, 0.15f, 0.04f), Quaternion.Euler(35f, 0f, -30f * x), new Vector3(0.045f, 0.09f, 0.045f), face);
            Limb(upperArm, lowerArm, 0.075f * s, skin, name + "UpperArmShape");
            Primitive(PrimitiveType.Sphere, name + "ElbowShape", lowerArm, Vector3.Zero, Quaternion.Identity, new Vector3(0.15f) * s, skin);
            Limb(lowerArm, hand, 0.075f * s, iron, name + "ForearmShape");
            Primitive(PrimitiveType.Sphere, name + "FistShape", hand, new Vector3(0.05f * x, 0f, 0f) * s, Quaternion.Identity, new Vector3(0.19f, 0.16f, 0.17f) * s, fist);

            Limb(upperLeg, lowerLeg, 0.1f * s, belt, name + "ThighShape");
            Primitive(PrimitiveType.Sphere, name + "KneeShape", lowerLeg, Vector3.Zero, Quaternion.Identity, new Vector3(0.17f) * s, iron);
            // Down past the ankle into the boot, whose top lies a little under the foot bone.
            Vector3 ankle = lowerLeg.InverseTransformPoint(foot.position + new Vector3(0f, -0.015f, 0f));
            Primitive(PrimitiveType.Capsule, name + "ShinShape", lowerLeg, ankle * 0.5f, Quaternion.FromToRotation(Vector3.up, Vector3.Normalize(ankle)),
                new Vector3(0.16f * s, ankle.Length() * 0.5f, 0.16f * s), skin);
            Primitive(PrimitiveType.Cube, name + "FootShape", foot, new Vector3(0f, -0.04f, 0.06f), Quaternion.Identity, new Vector3(0.1f, 0.07f, 0.24f), iron);
        }
    }

    // A hovering eye: a dark face plate with one lit eye on the front, swept fins at the sides and a tail that
    // hangs behind and below, so that from any side the front and the kind read before the name panel does. The
    // parts hang on the body (in units of its 0.8 m) so that the clips' tilts carry them.
    static void DressFlyer(Transform body, Material shell)
    {
        var plate = new Material(Shader.DefaultLit) { name = "QV_FlyerPlate", color = FlyerPlate };
        var eye = new Material("Unlit/Color") { name = "QV_FlyerEye", color = FlyerEye };
        var fin = new Material(Shader.DefaultLit) { name = "QV_FlyerFin", color = FlyerFin };
        Primitive(PrimitiveType.Cylinder, "FacePlate", body, new Vector3(0f, 0.08f, 0.4f), Quaternion.Euler(90f, 0f, 0f), new Vector3(0.62f, 0.06f, 0.5f), plate);
        Primitive(PrimitiveType.Sphere, "Eye", body, new Vector3(0f, 0.1f, 0.46f), Quaternion.Identity, new Vector3(0.3f, 0.22f, 0.14f), eye);
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            Primitive(PrimitiveType.Sphere, side == 0 ? "LeftFin" : "RightFin", body, new Vector3(0.62f * x, 0.12f, -0.12f),
                Quaternion.Euler(0f, 25f * x, 20f * x), new Vector3(0.75f, 0.07f, 0.38f), fin);
        }
        Primitive(PrimitiveType.Capsule, "Tail", body, new Vector3(0f, -0.42f, -0.3f), Quaternion.Euler(40f, 0f, 0f), new Vector3(0.24f, 0.32f, 0.24f), shell);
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
