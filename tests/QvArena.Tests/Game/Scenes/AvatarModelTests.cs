/*
 * Checks the avatar built by AvatarModel: the frame of its resting hands, the way its fingers
 * close, the fist the finger poser makes, and the animator controller with its kicks. Tests of the
 * rest pose read the template directly, while those that need frames instantiate a copy and step
 * it. Bones are reached through Bone, and finger bones by arithmetic on the enum, which relies on
 * three joints per finger in order from the thumb's proximal joint.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class AvatarModelTests : EngineTest
{
    static Transform Bone(GameObject model, HumanBodyBones bone) => model.GetComponent<Animator>()!.GetBoneTransform(bone)!;

    static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.Distance(a, b) < tolerance;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHandsRestInTheAttachmentFramePalmDownFingersOutThumbForward(bool left)
    {
        GameObject model = AvatarModel.Create();
        Transform hand = Bone(model, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
        // The arms rest stretched out sideways, the left along -x and the right along +x, so this
        // sign mirrors the expectations for the two hands.
        float outward = left ? -1f : 1f;
        Assert.True(Near(hand.up, new Vector3(outward, 0f, 0f)), "fingers along the arm");
        Assert.True(Near(hand.forward, -Vector3.UnitY), "palm normal down");

        // The same frame as a hand attachment point under a controller held out sideways, thumb forward.
        Quaternion controller = Quaternion.LookRotation(new Vector3(outward, 0f, 0f), Vector3.UnitZ);
        Quaternion attach = controller * Quaternion.Euler(left ? new Vector3(180f, -90f, -90f) : new Vector3(0f, -90f, -90f));
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(attach, hand.rotation)) > 0.9999f);

        Transform thumb = Bone(model, left ? HumanBodyBones.LeftThumbDistal : HumanBodyBones.RightThumbDistal);
        Assert.True(thumb.position.Z > hand.position.Z + 0.03f, "thumb forward");
    }

    // The finger poser's direction test, done on the model's rest pose: which way about the knuckle line is "closing".
    static Vector3 BaseCurlAxis(GameObject model, bool left)
    {
        // Adding finger * 3 steps from the thumb (0) over the index (1) to the little finger (4),
        // and adding 1 or 2 more gives the middle and end joints. For example, first + 3 * 3 + 2
        // is the ring finger's distal bone.
        HumanBodyBones first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
        Vector3 Root(int finger) => Bone(model, first + finger * 3).position;
        Vector3 Tip(int finger) => Bone(model, first + finger * 3 + 2).position;
        Vector3 across = Vector3.Normalize(Root(4) - Root(1));
        Vector3 centre = (Root(1) + Root(2) + Root(3) + Root(4)) / 4f;
        // A trial turn of 45 degrees about the knuckle line. The loop sums how much it changes
        // each fingertip's distance from the middle of the knuckles: a negative sum means the tips
        // came nearer, so the line is kept as it is, otherwise it is reversed. The thumb takes no
        // part.
        Quaternion r = Quaternion.AngleAxis(45f, across);
        float s = 0f;
        for (int finger = 1; finger < 5; finger++)
        {
            Vector3 d = Tip(finger) - Root(finger);
            s += (Root(finger) + r * d - centre).Length() - (Root(finger) + d - centre).Length();
        }
        Vector3 axis = s <= 0f ? across : -across;
        // The left hand's axis is flipped after the distance test, so the flag passed in decides
        // both which bones are measured and the sign of the result.
        return left ? -axis : axis;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CurlingTheFingersAboutTheDerivedAxisClosesThemTowardThePalm(bool left)
    {
        GameObject model = AvatarModel.Create();
        Transform hand = Bone(model, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
        Vector3 palm = hand.forward;
        Vector3 axis = BaseCurlAxis(model, left);
        HumanBodyBones first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
        for (int finger = 1; finger < 5; finger++)
        {
            Transform root = Bone(model, first + finger * 3);
            Transform tip = Bone(model, first + finger * 3 + 2);
            // The same local turn the poser applies to the proximal joint: rest rotation times a turn about the local axis.
            Vector3 localAxis = Vector3.Normalize(root.InverseTransformDirection(axis));
            Vector3 before = tip.position;
            // Multiplying on the right turns about the joint's own axes, which is why the world
            // axis was first brought into the joint's local space. The tip hangs below this joint,
            // so its position read afterwards already includes the turn.
            root.localRotation = root.localRotation * Quaternion.AngleAxis(30f, localAxis);
            Assert.True(Vector3.Dot(tip.position - before, palm) > 0.01f, $"finger {finger} closes into the palm");
        }
    }

    // The avatar builder's default curl per finger joint.
    const float BuilderCurl = 80f;

    /// <summary>
    /// Takes the middle of the drawn segment, not the bone's origin, which lies at the joint. The
    /// result is in hand space, so the checks hold wherever the arm happens to be.
    /// </summary>
    static Vector3 ShapeCentre(Transform hand, GameObject model, HumanBodyBones bone)
    {
        Transform b = Bone(model, bone);
        return hand.InverseTransformPoint(b.Find(b.name + "Shape")!.GetComponent<MeshRenderer>()!.bounds.center);
    }

    /// <summary>
    /// Half the local x scale is the radius of a shape one unit wide. It can be compared with
    /// hand-space distances only as long as the bones above it are not scaled.
    /// </summary>
    static float ShapeRadius(GameObject model, HumanBodyBones bone)
    {
        Transform b = Bone(model, bone);
        return b.Find(b.name + "Shape")!.localScale.X * 0.5f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullSqueezeClosesTheHandIntoAFistFingersSideBySideAndTheThumbAcrossThem(bool left)
    {
        var xr = new ScriptedXRRig().Connect();
        GameObject model = EngineObject.Instantiate(AvatarModel.Create());
        QV_FingerPoser poser = model.AddComponent<QV_FingerPoser>();
        poser.anim = model.GetComponent<Animator>();
        poser.maxCurl = BuilderCurl;
        // Both controllers are squeezed fully whichever hand is measured, and the 90 frames below
        // give the poser time to reach the closed pose.
        foreach (XRDeviceState controller in new[] { xr.left, xr.right })
        {
            controller.SetGrip(1f);
            controller.SetTrigger(1f);
        }
        Step(90);

        Transform hand = Bone(model, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
        HumanBodyBones first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
        // The farthest knuckle's distance from the wrist serves as the measure of the palm for the
        // checks below.
        float knuckles = 0f;
        for (int finger = 1; finger < 5; finger++)
            knuckles = MathF.Max(knuckles, hand.InverseTransformPoint(Bone(model, first + finger * 3).position).Y);

        // Hand space: +y from the wrist to the knuckles, +z out of the palm.
        for (int finger = 1; finger < 5; finger++)
        {
            Vector3 tip = ShapeCentre(hand, model, first + finger * 3 + 2);
            // An open finger's tip lies beyond the knuckles, so a tip short of them has folded
            // back. The lower bound keeps it from curling down to the wrist.
            Assert.True(tip.Y > 0.3f * knuckles && tip.Y < knuckles, $"finger {finger}'s tip back over the palm, not past the knuckles");
            Assert.InRange(tip.Z, 0f, 0.05f);
        }
        for (int finger = 1; finger < 4; finger++)
        {
            // These are the middle joints of two neighbouring fingers, first + 4 and first + 7 for
            // index and middle. The gap is the distance between centres less both radii, so
            // overlapping shapes give a negative number and pass.
            HumanBodyBones a = first + finger * 3 + 1, b = first + (finger + 1) * 3 + 1;
            float gap = Vector3.Distance(ShapeCentre(hand, model, a), ShapeCentre(hand, model, b)) - ShapeRadius(model, a) - ShapeRadius(model, b);
            Assert.True(gap < 0.0015f, $"a {gap * 1000f:F1} mm gap between fingers {finger} and {finger + 1}");
        }

        // Folded over the front of the closed index and middle fingers: not sticking out beside them or up past them.
        Vector3 thumb = ShapeCentre(hand, model, first + 2);
        Vector3 index = ShapeCentre(hand, model, first + 4);
        Vector3 middle = ShapeCentre(hand, model, first + 7);
        Assert.True(thumb.Z > index.Z, "the thumb lies in front of the fingers");
        // How far the thumb has come across from the index toward the middle finger; below minus half a finger it is beside the fist.
        float across = (thumb.X - index.X) * MathF.Sign(middle.X - index.X);
        // The sign makes "toward the middle finger" positive on both hands: with the index at x =
        // 0.02, the middle at 0 and the thumb at 0.01, across is -0.01 times -1, that is 0.01.
        Assert.True(across > -0.012f, $"the thumb {-across * 1000f:F0} mm out beside the index");
        Assert.True(thumb.Y < knuckles + 0.02f, "the thumb does not stand up past the fist");
    }

    [Fact]
    public void TheKnucklesLieOnAnArcWithTheMiddleFingerFarthestOut()
    {
        GameObject model = AvatarModel.Create();
        Transform hand = Bone(model, HumanBodyBones.RightHand);
        // Projecting on hand.up, the direction of the fingers, leaves out how far a knuckle lies
        // to the side. The index and ring fingers are not compared with each other.
        float Reach(HumanBodyBones b) => Vector3.Dot(Bone(model, b).position - hand.position, hand.up);
        float index = Reach(HumanBodyBones.RightIndexProximal), middle = Reach(HumanBodyBones.RightMiddleProximal);
        float ring = Reach(HumanBodyBones.RightRingProximal), little = Reach(HumanBodyBones.RightLittleProximal);
        Assert.True(middle > index && middle > ring && ring > little && index > little);
    }

    [Fact]
    public void TheModelIsATemplateWithAHumanoidAnimatorAndEveryFingerBone()
    {
        GameObject model = AvatarModel.Create();
        Assert.True(model.IsTemplate);
        Animator animator = model.GetComponent<Animator>()!;
        Assert.True(animator.isHuman);
        // Counts through the enum from the left thumb to the right little finger, which covers
        // both hands only while their values stay consecutive.
        for (HumanBodyBones b = HumanBodyBones.LeftThumbProximal; b <= HumanBodyBones.RightLittleDistal; b++)
            Assert.NotNull(animator.GetBoneTransform(b));
        Assert.NotNull(Bone(model, HumanBodyBones.Head).Find("HeadShape"));
        Assert.Equal(Vector3.One, model.transform.localScale);
    }

    [Fact]
    public void TheControllerDeclaresSpeedAndTheThreeTriggersAndKicksLastAbout0_8S()
    {
        AnimatorController controller = AvatarModel.CreateController();
        // ToDictionary throws on a repeated name, so a parameter declared twice also fails here.
        var parameters = controller.parameters.ToDictionary(p => p.name, p => p.type);
        Assert.Equal(AnimatorControllerParameterType.Float, parameters["Speed"]);
        Assert.Equal(AnimatorControllerParameterType.Trigger, parameters["Jump"]);
        Assert.Equal(AnimatorControllerParameterType.Trigger, parameters["KickLeft"]);
        Assert.Equal(AnimatorControllerParameterType.Trigger, parameters["KickRight"]);
        Assert.Equal(new[] { 0f, 1.5f, 4f }, controller.defaultState!.blendTree!.children.Select(c => c.threshold));
        foreach (string kick in new[] { "KickLeft", "KickRight" })
            Assert.InRange(controller.FindState(kick)!.clip!.length, 0.7f, 0.9f);
    }

    [Theory]
    [InlineData("KickLeft", HumanBodyBones.LeftUpperLeg)]
    [InlineData("KickRight", HumanBodyBones.RightUpperLeg)]
    public void AKickTriggerRaisesThatLegAndTheBodyReturnsToStanding(string trigger, HumanBodyBones thigh)
    {
        GameObject avatar = EngineObject.Instantiate(AvatarModel.Create());
        Animator animator = avatar.GetComponent<Animator>()!;
        Transform toes = animator.GetBoneTransform(thigh == HumanBodyBones.LeftUpperLeg ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes)!;
        // The animator needs a few frames to settle into standing before the rest height is read.
        Step(3);
        float restHeight = toes.position.Y;
        animator.SetTrigger(trigger);
        float highest = restHeight;
        // The peak is tracked frame by frame, as the foot is up for only part of the clip. The
        // second stepped afterwards outlasts a kick of at most 0.9 s, so the last check sees the
        // avatar after the clip has ended.
        for (int i = 0; i < 60; i++)
        {
            Step();
            highest = MathF.Max(highest, toes.position.Y);
        }
        Assert.True(highest > restHeight + 0.4f, "the kicking foot rises");
        StepSeconds(1f);
        Assert.InRange(toes.position.Y, restHeight - 0.02f, restHeight + 0.02f);
    }
}
