using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The player's procedural avatar model: a 1.7 m humanoid with thirty finger bones, primitive limbs, and its locomotion, jump and kick clips.</summary>
/// <remarks>
/// Axes, for whoever poses the fingers or attaches things to the hands. The model faces +z with its left side at -x and
/// stands in a T-pose with the palms down and the thumbs forward. Every bone has the identity rest rotation except the
/// two hands and their fingers, which share one hand frame:
/// <list type="bullet">
/// <item>local +y runs from the wrist to the knuckles (along the fingers);</item>
/// <item>local +z is the palm normal, out of the palm (world down in the T-pose);</item>
/// <item>local +x is world forward on the left hand and world back on the right in the T-pose: toward the thumb on
/// the left, away from it on the right, as two mirror-image frames must be.</item>
/// </list>
/// This is the frame the builder's default hand attachment angles give a hand that holds its controller, so the arm IK
/// turns the hand as the controller turns. The knuckles lie on an arc (the middle finger's the farthest out), the fingers
/// are straight and in the palm plane, and each finger bone has the identity local rotation under its parent: turning a
/// finger bone about the world axis across the knuckles, from index to little, by a positive angle closes the right
/// hand; on the left hand the opposite axis does, which is the sign rule the finger poser's direction test and its
/// left-side negation arrive at for this geometry.
/// </remarks>
public static class AvatarModel
{
    public const float Height = 1.7f;

    // The avatar builder's default hand attachment angles; the rest hands are built from them.
    static readonly Vector3 AttachRotL = new(180f, -90f, -90f);
    static readonly Vector3 AttachRotR = new(0f, -90f, -90f);

    static readonly Color Skin = new(0.93f, 0.74f, 0.6f);
    static readonly Color Shirt = new(0.15f, 0.45f, 0.75f);
    static readonly Color Trousers = new(0.2f, 0.22f, 0.28f);
    static readonly Color Shoes = new(0.1f, 0.1f, 0.1f);
    static readonly Color Eyes = new(0.1f, 0.1f, 0.15f);

    /// <summary>The model as a template, with an animator playing <see cref="CreateController"/>'s controller.</summary>
    public static GameObject Create(string name = "QV_AvatarModel") => Create(name, CreateController());

    /// <summary>The model as a template, with an animator playing the given controller.</summary>
    public static GameObject Create(string name, RuntimeAnimatorController? controller)
    {
        GameObject root = GameObject.CreateTemplate(name);
        Transform t = root.transform;
        Avatar avatar = HumanoidBuilder.Build(t, Height, withFingers: true);
        ShapeHand(t, left: true);
        ShapeHand(t, left: false);

        var skin = new Material(Shader.DefaultLit) { name = "QV_AvatarSkin", color = Skin };
        var shirt = new Material(Shader.DefaultLit) { name = "QV_AvatarShirt", color = Shirt };
        var trousers = new Material(Shader.DefaultLit) { name = "QV_AvatarTrousers", color = Trousers };
        var shoes = new Material(Shader.DefaultLit) { name = "QV_AvatarShoes", color = Shoes };
        var eyes = new Material(Shader.DefaultLit) { name = "QV_AvatarEyes", color = Eyes };
        Dress(t, skin, shirt, trousers, shoes, eyes);
        BlobShadow.Add(t, 0.35f);

        Animator animator = root.AddComponent<Animator>();
        animator.avatar = avatar;
        animator.runtimeAnimatorController = controller;
        return root;
    }

    /// <summary>The rest world rotation of a hand: its controller held out sideways with the thumb forward, turned by the attachment angles.</summary>
    public static Quaternion RestHandRotation(bool left)
    {
        // Arm straight out, controller pointing along it, rolled so that its top (the thumb) faces forward.
        Quaternion controller = Quaternion.LookRotation(left ? -Vector3.UnitX : Vector3.UnitX, Vector3.UnitZ);
        return controller * Quaternion.Euler(left ? AttachRotL : AttachRotR);
    }

    // Turns the hand into the attachment frame and lays the fingers out in it, keeping the wrist where it was.
    static void ShapeHand(Transform root, bool left)
    {
        Transform hand = Bone(root, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
        Quaternion rest = RestHandRotation(left);
        hand.rotation = rest;
        float x = left ? -1f : 1f;
        Vector3 wrist = hand.position;
        HumanBodyBones first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;

        // Knuckle (x out along the arm, z forward) and the two phalanx lengths, thumb first, then index to little.
        ReadOnlySpan<float> knuckleOut = [0.025f, 0.085f, 0.09f, 0.086f, 0.078f];
        ReadOnlySpan<float> knuckleFwd = [0.035f, 0.03f, 0.01f, -0.01f, -0.028f];
        ReadOnlySpan<float> proximalLength = [0.035f, 0.035f, 0.04f, 0.037f, 0.028f];
        ReadOnlySpan<float> intermediateLength = [0.03f, 0.025f, 0.027f, 0.025f, 0.02f];
        for (int finger = 0; finger < 5; finger++)
        {
            // The thumb leaves the palm plane a little and angles forward, the others run straight along the arm.
            Vector3 direction = finger == 0 ? Vector3.Normalize(new Vector3(0.6f * x, -0.2f, 0.77f)) : new Vector3(x, 0f, 0f);
            Vector3 knuckle = wrist + new Vector3(knuckleOut[finger] * x, finger == 0 ? -0.01f : 0f, knuckleFwd[finger]);
            Transform proximal = Bone(root, first + finger * 3);
            Transform intermediate = Bone(root, first + finger * 3 + 1);
            Transform distal = Bone(root, first + finger * 3 + 2);
            proximal.SetPositionAndRotation(knuckle, rest);
            intermediate.SetPositionAndRotation(knuckle + direction * proximalLength[finger], rest);
            distal.SetPositionAndRotation(knuckle + direction * (proximalLength[finger] + intermediateLength[finger]), rest);
        }
    }

    static void Dress(Transform root, Material skin, Material shirt, Material trousers, Material shoes, Material eyes)
    {
        Transform hips = Bone(root, HumanBodyBones.Hips);
        Transform spine = Bone(root, HumanBodyBones.Spine);
        Transform chest = Bone(root, HumanBodyBones.Chest);
        Transform upperChest = Bone(root, HumanBodyBones.UpperChest);
        Transform neck = Bone(root, HumanBodyBones.Neck);
        Transform head = Bone(root, HumanBodyBones.Head);

        Primitive(PrimitiveType.Cube, "PelvisShape", hips, new Vector3(0f, 0f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.14f, 0.18f), trousers);
        Primitive(PrimitiveType.Cube, "BellyShape", spine, new Vector3(0f, 0.07f, 0f), Quaternion.Identity, new Vector3(0.28f, 0.16f, 0.17f), shirt);
        Primitive(PrimitiveType.Cube, "ChestShape", chest, new Vector3(0f, 0.08f, 0f), Quaternion.Identity, new Vector3(0.32f, 0.18f, 0.19f), shirt);
        Primitive(PrimitiveType.Cube, "ShoulderShape", upperChest, new Vector3(0f, 0.08f, 0f), Quaternion.Identity, new Vector3(0.38f, 0.12f, 0.18f), shirt);
        Limb(neck, head, 0.05f, skin, "NeckShape");
        // The head mesh hangs on the head bone, so collapsing that bone hides it from the headset camera.
        Primitive(PrimitiveType.Sphere, "HeadShape", head, new Vector3(0f, 0.04f, 0.01f), Quaternion.Identity, new Vector3(0.18f, 0.19f, 0.2f), skin);
        Primitive(PrimitiveType.Sphere, "EyeL", head, new Vector3(-0.035f, 0.06f, 0.095f), Quaternion.Identity, new Vector3(0.03f), eyes);
        Primitive(PrimitiveType.Sphere, "EyeR", head, new Vector3(0.035f, 0.06f, 0.095f), Quaternion.Identity, new Vector3(0.03f), eyes);

        // Each part is named after its bone, so no two share a name: the mirror copy pairs parts by name.
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            Transform shoulder = Bone(root, left ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder);
            Transform upperArm = Bone(root, left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm);
            Transform lowerArm = Bone(root, left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm);
            Transform hand = Bone(root, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
            Transform upperLeg = Bone(root, left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg);
            Transform lowerLeg = Bone(root, left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg);
            Transform foot = Bone(root, left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
            Transform toes = Bone(root, left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes);

            Limb(shoulder, upperArm, 0.055f, shirt, shoulder.name + "Shape");
            Limb(upperArm, lowerArm, 0.05f, shirt, upperArm.name + "Shape");
            Limb(lowerArm, hand, 0.042f, skin, lowerArm.name + "Shape");
            // Palm: in the hand frame, along +y to the knuckles, thin along the palm normal z.
            Primitive(PrimitiveType.Cube, hand.name + "Shape", hand, new Vector3(0f, 0.045f, 0f), Quaternion.Identity, new Vector3(0.075f, 0.09f, 0.03f), skin);
            HumanBodyBones first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
            for (int finger = 0; finger < 5; finger++)
            {
                Transform proximal = Bone(root, first + finger * 3);
                Transform intermediate = Bone(root, first + finger * 3 + 1);
                Transform distal = Bone(root, first + finger * 3 + 2);
                float r = finger == 0 ? 0.011f : 0.009f;
                Limb(proximal, intermediate, r, skin, proximal.name + "Shape");
                Limb(intermediate, distal, r, skin, intermediate.name + "Shape");
                // The distal phalanx points on along its parent's line.
                Vector3 along = intermediate.InverseTransformPoint(distal.position);
                Primitive(PrimitiveType.Capsule, distal.name + "Shape", distal, along * 0.4f, Quaternion.FromToRotation(Vector3.up, Vector3.Normalize(along)),
                    new Vector3(r * 1.8f, along.Length() * 0.45f, r * 1.8f), skin);
            }

            Limb(upperLeg, lowerLeg, 0.075f, trousers, upperLeg.name + "Shape");
            Limb(lowerLeg, foot, 0.06f, trousers, lowerLeg.name + "Shape");
            Vector3 toToes = foot.InverseTransformPoint(toes.position);
            Primitive(PrimitiveType.Cube, foot.name + "Shape", foot, new Vector3(0f, -0.03f, toToes.Z * 0.5f), Quaternion.Identity,
                new Vector3(0.1f, 0.06f, toToes.Z + 0.1f), shoes);
        }
    }

    /// <summary>The avatar's controller: "Speed" blends idle, walk and run; the triggers "Jump", "KickLeft" and "KickRight" play their clips and return.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("QV_AvatarController");
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("KickLeft", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("KickRight", AnimatorControllerParameterType.Trigger);

        AnimatorState locomotion = controller.AddBlendTreeState("Locomotion", "Speed", out BlendTree tree);
        // Thresholds in metres per second: the locomotion writes the walking speed, 1.5 walking and 4 running.
        tree.AddChild(IdleClip(), 0f);
        tree.AddChild(WalkClip(), 1.5f);
        tree.AddChild(RunClip(), 4f);
        controller.defaultState = locomotion;

        AddOneShot(controller, locomotion, "Jump", JumpClip());
        AddOneShot(controller, locomotion, "KickLeft", KickClip("KickLeft", left: true));
        AddOneShot(controller, locomotion, "KickRight", KickClip("KickRight", left: false));
        return controller;
    }

    static void AddOneShot(AnimatorController controller, AnimatorState back, string trigger, AnimationClip clip)
    {
        AnimatorState state = controller.AddState(trigger, clip);
        AnimatorStateTransition into = controller.AddAnyStateTransition(state);
        into.AddCondition(AnimatorConditionMode.If, 0f, trigger);
        into.duration = 0.08f;
        AnimatorStateTransition home = state.AddTransition(back);
        home.hasExitTime = true;
        home.exitTime = 0.9f;
        home.duration = 0.1f;
    }

    // Arms hang at the sides in every clip; the arm rig overrides them on the player, the mirror copy keeps them.
    static void ArmsDown(AnimationClip clip, float t, float swing)
    {
        clip.SetRotationCurve(HumanBodyBones.LeftUpperArm, (0f, Quaternion.Euler(-swing, 0f, 75f)), (t * 0.5f, Quaternion.Euler(swing, 0f, 75f)), (t, Quaternion.Euler(-swing, 0f, 75f)));
        clip.SetRotationCurve(HumanBodyBones.RightUpperArm, (0f, Quaternion.Euler(swing, 0f, -75f)), (t * 0.5f, Quaternion.Euler(-swing, 0f, -75f)), (t, Quaternion.Euler(swing, 0f, -75f)));
        clip.SetRotationCurve(HumanBodyBones.LeftLowerArm, (0f, Quaternion.Euler(0f, 15f, 0f)), (t, Quaternion.Euler(0f, 15f, 0f)));
        clip.SetRotationCurve(HumanBodyBones.RightLowerArm, (0f, Quaternion.Euler(0f, -15f, 0f)), (t, Quaternion.Euler(0f, -15f, 0f)));
    }

    static AnimationClip IdleClip()
    {
        var clip = new AnimationClip("Avatar_Idle", 2f) { isLooping = true };
        ArmsDown(clip, 2f, 2f);
        clip.SetRotationCurve(HumanBodyBones.Spine, (0f, Quaternion.Identity), (1f, Quaternion.Euler(2f, 0f, 0f)), (2f, Quaternion.Identity));
        return clip;
    }

    // A gait cycle: thighs swing by the amplitude (negative about x is forward), the knee of the leg behind bends.
    static AnimationClip Gait(string name, float length, float thigh, float knee, float lean, float armSwing)
    {
        var clip = new AnimationClip(name, length) { isLooping = true };
        float h = length * 0.5f;
        float q = length * 0.25f;
        clip.SetRotationCurve(HumanBodyBones.LeftUpperLeg,
            (0f, Quaternion.Euler(-thigh, 0f, 0f)), (h, Quaternion.Euler(thigh, 0f, 0f)), (length, Quaternion.Euler(-thigh, 0f, 0f)));
        clip.SetRotationCurve(HumanBodyBones.RightUpperLeg,
            (0f, Quaternion.Euler(thigh, 0f, 0f)), (h, Quaternion.Euler(-thigh, 0f, 0f)), (length, Quaternion.Euler(thigh, 0f, 0f)));
        clip.SetRotationCurve(HumanBodyBones.LeftLowerLeg,
            (0f, Quaternion.Identity), (q, Quaternion.Identity), (h + q * 0.5f, Quaternion.Euler(knee, 0f, 0f)), (length, Quaternion.Identity));
        clip.SetRotationCurve(HumanBodyBones.RightLowerLeg,
            (0f, Quaternion.Euler(knee * 0.6f, 0f, 0f)), (q * 0.5f, Quaternion.Euler(knee, 0f, 0f)), (h, Quaternion.Identity),
            (h + q, Quaternion.Identity), (length, Quaternion.Euler(knee * 0.6f, 0f, 0f)));
        clip.SetRotationCurve(HumanBodyBones.Spine, (0f, Quaternion.Euler(lean, 0f, 0f)), (length, Quaternion.Euler(lean, 0f, 0f)));
        ArmsDown(clip, length, armSwing);
        return clip;
    }

    static AnimationClip WalkClip() => Gait("Avatar_Walk", 1f, 22f, 45f, 3f, 15f);

    static AnimationClip RunClip() => Gait("Avatar_Run", 0.62f, 40f, 85f, 10f, 30f);

    static AnimationClip JumpClip()
    {
        var clip = new AnimationClip("Avatar_Jump", 0.7f);
        Quaternion crouchThigh = Quaternion.Euler(-35f, 0f, 0f);
        Quaternion tuckThigh = Quaternion.Euler(-55f, 0f, 0f);
        foreach (HumanBodyBones thigh in new[] { HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg })
            clip.SetRotationCurve(thigh, (0f, crouchThigh), (0.15f, Quaternion.Identity), (0.35f, tuckThigh), (0.7f, Quaternion.Identity));
        foreach (HumanBodyBones knee in new[] { HumanBodyBones.LeftLowerLeg, HumanBodyBones.RightLowerLeg })
            clip.SetRotationCurve(knee, (0f, Quaternion.Euler(60f, 0f, 0f)), (0.15f, Quaternion.Identity), (0.35f, Quaternion.Euler(90f, 0f, 0f)), (0.7f, Quaternion.Identity));
        ArmsDown(clip, 0.7f, 0f);
        return clip;
    }

    // About 0.8 s: chamber (thigh up, knee bent), extend (shin snaps straight ahead), recoil and return to standing.
    static AnimationClip KickClip(string name, bool left)
    {
        var clip = new AnimationClip("Avatar_" + name, 0.8f);
        HumanBodyBones thigh = left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg;
        HumanBodyBones knee = left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg;
        HumanBodyBones foot = left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot;
        HumanBodyBones standing = left ? HumanBodyBones.RightUpperLeg : HumanBodyBones.LeftUpperLeg;
        clip.SetRotationCurve(thigh,
            (0f, Quaternion.Identity), (0.2f, Quaternion.Euler(-80f, 0f, 0f)), (0.35f, Quaternion.Euler(-85f, 0f, 0f)),
            (0.55f, Quaternion.Euler(-70f, 0f, 0f)), (0.8f, Quaternion.Identity));
        clip.SetRotationCurve(knee,
            (0f, Quaternion.Identity), (0.2f, Quaternion.Euler(100f, 0f, 0f)), (0.35f, Quaternion.Euler(5f, 0f, 0f)),
            (0.55f, Quaternion.Euler(90f, 0f, 0f)), (0.8f, Quaternion.Identity));
        clip.SetRotationCurve(foot,
            (0f, Quaternion.Identity), (0.35f, Quaternion.Euler(30f, 0f, 0f)), (0.8f, Quaternion.Identity));
        clip.SetRotationCurve(standing, (0f, Quaternion.Identity), (0.35f, Quaternion.Euler(-8f, 0f, 0f)), (0.8f, Quaternion.Identity));
        clip.SetRotationCurve(HumanBodyBones.Spine, (0f, Quaternion.Identity), (0.35f, Quaternion.Euler(-12f, 0f, 0f)), (0.8f, Quaternion.Identity));
        ArmsDown(clip, 0.8f, 0f);
        return clip;
    }

    static Transform Bone(Transform root, HumanBodyBones bone) => ModelParts.Bone(root, bone);

    static void Limb(Transform from, Transform to, float radius, Material material, string name)
        => ModelParts.Limb(from, to, radius, material, name);

    static void Primitive(PrimitiveType type, string name, Transform parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, Material material)
        => ModelParts.Primitive(type, name, parent, localPosition, localRotation, localScale, material);
}
