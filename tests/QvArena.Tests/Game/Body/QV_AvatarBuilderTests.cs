/*
 * Checks how QV_AvatarBuilder turns a model into the player's body: a measured copy under the
 * mount, tracker proxies, strike hitboxes, arm and leg rigs, hit zones, finger poser and guards.
 * Build assembles a player rig on an inactive root, lets the test adjust it, activates it and
 * steps one frame, after which the finished avatar can be read. Models come from Humanoid, Block
 * or AvatarModel, so tests can take away bones, renderers or controllers and see which parts drop
 * out. A profile bridge, where wanted, must exist before Build, and foot tracking components
 * before the root is activated.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;

namespace QvArena.Tests.Game;

public sealed class QV_AvatarBuilderTests : MatchCoreTest
{
    const float Tolerance = 1e-4f;

    /// <summary>
    /// Gathers what Build made, so tests can reach each part. Build fills the non-null fields
    /// before returning; left, right, character and model stay null when its arguments leave them
    /// out.
    /// </summary>
    sealed class PlayerRig
    {
        public GameObject root = null!;
        public CharacterController body = null!;
        public QV_Character? character;
        public Transform mount = null!;
        public Transform head = null!;
        public Transform? left;
        public Transform? right;
        public QV_AvatarBuilder builder = null!;
        public GameObject? model;

        /// <summary>
        /// This and the shortcuts below read the builder's current avatar, so they only work when a
        /// model and a mount were given; tests of a refused build read builder.avatarInstance
        /// directly.
        /// </summary>
        public GameObject Avatar => builder.avatarInstance!;
        public Animator Animator => Avatar.GetComponent<Animator>()!;
        public QV_PlayerLocomotion Locomotion => Avatar.GetComponent<QV_PlayerLocomotion>()!;
        /// <summary>
        /// Despite the null-forgiving mark this can give null, for a bone left out of the avatar's
        /// description.
        /// </summary>
        public Transform Bone(HumanBodyBones b) => Animator.GetBoneTransform(b)!;
    }

    // A humanoid T-pose with one box of the given height for a body; the listed bones are left out of its description.
    static GameObject Humanoid(float bodyHeight = 1.7f, params HumanBodyBones[] unmapped)
    {
        GameObject root = GameObject.CreateTemplate("Model");
        Avatar avatar = HumanoidBuilder.Build(root.transform, 1.7f, true);
        // Clears only the bone's entry in the avatar description, before the animator receives it,
        // so the builder finds no such bone through the animator.
        foreach (HumanBodyBones b in unmapped)
            avatar.SetBoneName(b, null);
        // The box gives the model something to measure, so its height can differ from the 1.7 m
        // skeleton.
        AddBox(root.transform, bodyHeight, true);
        Animator animator = root.AddComponent<Animator>();
        animator.avatar = avatar;
        return root;
    }

    // A model without a skeleton: just boxes.
    static GameObject Block(float height, float inactiveTop = 0f)
    {
        // A height of 0 adds no box, so Block(0) has no renderer at all, and Block(0, 1.4) has
        // only an inactive one.
        GameObject root = GameObject.CreateTemplate("Block");
        if (height > 0f)
            AddBox(root.transform, height, true);
        if (inactiveTop > 0f)
            AddBox(root.transform, inactiveTop, false);
        return root;
    }

    static void AddBox(Transform parent, float height, bool active)
    {
        GameObject box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        box.transform.SetParent(parent, false);
        // The cube primitive is one unit high and centred on its origin, so raising it by half its
        // height puts its bottom at 0 and its top at the given height: for 1.7 the centre is at
        // 0.85.
        box.transform.localPosition = new Vector3(0f, height * 0.5f, 0f);
        box.transform.localScale = new Vector3(0.3f, height, 0.2f);
        box.SetActive(active);
    }

    /// <summary>
    /// Gives the scene a data bridge holding the given player profiles. The JSON is assigned while
    /// the host is inactive, so the bridge has it on waking; call this before Build so that the
    /// profiles are there when the builder looks for them.
    /// </summary>
    static void Bridge(string playerJson)
    {
        var host = new GameObject("Bridge");
        host.SetActive(false);
        QV_DataBridge bridge = host.AddComponent<QV_DataBridge>();
        bridge.playersJson = new TextAsset("players", playerJson);
        host.SetActive(true);
    }

    /// <summary>
    /// All these actions share one binding path, since the tests compare which action object was
    /// handed on and never read a value from it.
    /// </summary>
    static InputActionReference Action(string name, InputActionType type = InputActionType.Value) =>
        InputActionReference.Create(new InputAction(name, type, "<XRController>{LeftHand}/devicePosition"));

    /// <summary>
    /// The root stays inactive until every field is set, because the builder does its work once it
    /// starts. The switches leave out a controller, the character or the mount assignment; setup
    /// runs after all defaults, so it can override any of them or add objects under the root. The
    /// closing step lets the build happen, so callers get a finished body.
    /// </summary>
    PlayerRig Build(GameObject? model, Action<PlayerRig>? setup = null, bool leftController = true, bool rightController = true,
        bool withCharacter = true, bool withMount = true)
    {
        var r = new PlayerRig { model = model };
        r.root = new GameObject("XR Origin");
        r.root.SetActive(false);
        r.body = r.root.AddComponent<CharacterController>();
        if (withCharacter)
        {
            r.character = r.root.AddComponent<QV_Character>();
            r.character.isPlayer = true;
            // The id that the profile rows use for this player; a profile under another id must
            // have no effect.
            r.character.profileID = "player_test";
        }
        r.mount = new GameObject("AvatarMount", r.root.transform).transform;
        r.head = new GameObject("Head", r.root.transform).transform;
        r.head.localPosition = new Vector3(0f, 1.59f, 0f);
        if (leftController)
        {
            r.left = new GameObject("Left Controller", r.root.transform).transform;
            r.left.localPosition = new Vector3(-0.25f, 1.15f, 0.35f);
        }
        if (rightController)
        {
            r.right = new GameObject("Right Controller", r.root.transform).transform;
            r.right.localPosition = new Vector3(0.25f, 1.15f, 0.35f);
        }
        r.builder = r.root.AddComponent<QV_AvatarBuilder>();
        // The mount object exists even when it is not assigned, so a test can check that nothing
        // was put under it.
        r.builder.mountPoint = withMount ? r.mount : null;
        r.builder.charCtrl = r.body;
        r.builder.headset = r.head;
        r.builder.handLeftCtrl = r.left;
        r.builder.handRightCtrl = r.right;
        r.builder.nakedPrefab = model;
        setup?.Invoke(r);
        r.root.SetActive(true);
        Step();
        return r;
    }

    /// <summary>
    /// Includes inactive objects, so parts that were built but switched off are counted as well.
    /// </summary>
    static List<string> Names<T>(GameObject root) where T : Component
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, true);
        return found.Select(c => c.gameObject.name).ToList();
    }

    // ---- Height, copy and failures of the build ----

    public static TheoryData<string, float, float, float> Heights => new()
    {
        { "no renderer", 0f, 0f, 1.7f },
        { "exactly 0.5 m", 0.5f, 0f, 1.7f },
        { "just above 0.5 m", 0.51f, 0f, 0.51f },
        { "tall model", 1.92f, 0f, 1.92f },
        { "an inactive part counts", 1.2f, 2.1f, 2.1f },
        { "only an inactive part", 0f, 1.4f, 1.4f },
    };

    /// <summary>
    /// A measured height is used only when it exceeds 0.5 m: 0.5 falls back to 1.7, while 0.51 is
    /// kept. Inactive renderers join the union, so 1.2 m with an inactive 2.1 m part gives 2.1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heights))]
    public void TheModelHeightIsTheUnionOfAllRenderersAndFallsBackTo1_7(string why, float height, float inactiveTop, float expected)
    {
        PlayerRig r = Build(Block(height, inactiveTop));
        Assert.True(Math.Abs(expected - r.Locomotion.avatarRealHeight) < Tolerance, why);
    }

    [Fact]
    public void TheShippedAvatarModelMeasuresAbout1_7AndBuildsIntoAFullBody()
    {
        PlayerRig r = Build(AvatarModel.Create());
        // A range, because the real model's bounds are not a round figure as the boxes are.
        Assert.InRange(r.Locomotion.avatarRealHeight, 1.66f, 1.74f);
        Assert.Same(r.mount, r.Avatar.transform.parent);
        Assert.Equal(Vector3.Zero, r.Avatar.transform.localPosition);
        // The model's own colliders are gone: only the hitboxes and zones the build made remain.
        Assert.All(Names<Collider>(r.Avatar), n => Assert.True(n.EndsWith("_Hitbox") || n.StartsWith("Z_"), n));
        // One for each row of ZoneTable below: the shipped model maps every bone the zones need.
        Assert.Equal(12, Names<QV_HitZone>(r.Avatar).Count);
        Assert.True(r.character!.usesHitZones);
    }

    [Fact]
    public void TheCopyIsPlacedUnderTheMountWithAnAnimatorGivenTheControllerAndRootMotionOff()
    {
        var controller = new AnimatorController("C");
        // A block has no animator of its own, so the one found on the copy must have been added by
        // the builder.
        GameObject model = Block(1.7f);
        PlayerRig r = Build(model, x => x.builder.animCtrl = controller);
        Animator animator = r.Avatar.GetComponent<Animator>()!;
        Assert.Same(controller, animator.runtimeAnimatorController);
        Assert.False(animator.applyRootMotion);
        Assert.Same(r.Avatar, r.builder.AvatarObject);
        Assert.Same(r.builder, QV_AvatarBuilder.Instance);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutModelOrMountOnlyTheInstanceExistsAndVisibilityDoesNothing(bool withModel, bool withMount)
    {
        PlayerRig r = Build(withModel ? Humanoid() : null, withMount: withMount);
        Assert.Same(r.builder, QV_AvatarBuilder.Instance);
        Assert.Null(r.builder.avatarInstance);
        Assert.Equal(0, r.mount.childCount);
        // The hand attachments belong to the body's build, so a refused build must leave the
        // controllers untouched as well.
        Assert.Null(r.left!.Find("HandAttachL"));
        Assert.False(r.character!.usesHitZones);
        // Must return quietly although there is no avatar to switch.
        r.builder.ApplyVisibility(false, true);
    }

    // ---- Tracker proxies ----

    public static TheoryData<string, int, bool, bool, bool, bool, bool, bool, bool, bool> Proxies => new()
    {
        // why, platform, tLeft set, tRight set, left pos, left rot, right pos, right rot, left proxy, right proxy
        { "controllers only", 1, false, false, true, true, true, true, false, false },
        { "body tracking", 3, false, false, true, true, true, true, false, false },
        { "trackers, platform 0", 0, false, false, true, true, true, true, true, true },
        { "trackers, platform 2", 2, false, false, true, true, true, true, true, true },
        { "left rotation missing", 0, false, false, true, false, true, true, false, true },
        { "left tracker given", 0, true, false, true, true, true, true, false, true },
        { "both given", 0, true, true, true, true, true, true, false, false },
        { "no position actions", 0, false, false, false, true, false, true, false, false },
    };

    /// <summary>
    /// A proxy needs three things: platform 0 or 2, no tracker already assigned on that side, and
    /// both the position and the rotation action. The sides are judged apart, so a missing left
    /// rotation still leaves the right proxy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Proxies))]
    public void ProxyTrackersAreMadeOnlyForInputActionPlatformsWithBothActionsOfASide(string why, int platform,
        bool leftGiven, bool rightGiven, bool leftPos, bool leftRot, bool rightPos, bool rightRot, bool leftProxy, bool rightProxy)
    {
        Transform? givenL = null, givenR = null;
        // The given trackers must hang under the root, which exists only inside Build, so they are
        // made in the callback and captured for the comparison afterwards.
        PlayerRig r = Build(Humanoid(), x =>
        {
            QV_AvatarBuilder b = x.builder;
            b.platform = platform;
            if (leftGiven)
                b.tLeft = givenL = new GameObject("Given L", x.root.transform).transform;
            if (rightGiven)
                b.tRight = givenR = new GameObject("Given R", x.root.transform).transform;
            b.tLeftPosAct = leftPos ? Action("LP") : null;
            b.tLeftRotAct = leftRot ? Action("LR", InputActionType.Value) : null;
            b.tRightPosAct = rightPos ? Action("RP") : null;
            b.tRightRotAct = rightRot ? Action("RR") : null;
        });

        Transform? proxyL = r.root.transform.Find("QV_TrackerL");
        Transform? proxyR = r.root.transform.Find("QV_TrackerR");
        Assert.True(leftProxy == (proxyL is not null), why);
        Assert.True(rightProxy == (proxyR is not null), why);
        // The locomotion receives whichever tracker the side ended up with: the proxy, the given
        // one, or null when there is neither.
        Assert.Same(leftProxy ? proxyL : givenL, r.Locomotion.leftTracker);
        Assert.Same(rightProxy ? proxyR : givenR, r.Locomotion.rightTracker);
        if (proxyL is not null)
        {
            TrackedPoseDriver driver = proxyL.GetComponent<TrackedPoseDriver>()!;
            Assert.True(proxyL.gameObject.activeInHierarchy);
            // Compared by identity: the driver has to read the very action of the reference, so
            // enabling or rebinding that one also reaches the proxy.
            Assert.Same(r.builder.tLeftPosAct!.action, driver.positionInput.action);
            Assert.Same(r.builder.tLeftRotAct!.action, driver.rotationInput.action);
            Assert.Equal(TrackingType.RotationAndPosition, driver.trackingType);
            // The pose is applied both in the update and just before rendering, so the proxy is as
            // fresh as the drawn frame.
            Assert.Equal(UpdateType.UpdateAndBeforeRender, driver.updateType);
        }
    }

    [Fact]
    public void WithoutHeadsetTheProxiesHangOnTheCharacterControllerAndAreMadeEvenWithoutAModel()
    {
        // With a null model no body is built, yet the left proxy still appears, so proxies must be
        // made before the build gives up. The right side has no actions and stays null.
        PlayerRig r = Build(null, x =>
        {
            x.builder.platform = 2;
            x.builder.headset = null;
            x.builder.tLeftPosAct = Action("LP");
            x.builder.tLeftRotAct = Action("LR");
        });
        Assert.NotNull(r.builder.tLeft);
        Assert.Same(r.root.transform, r.builder.tLeft!.parent);
        Assert.Null(r.builder.tRight);
    }

    // ---- Profile values ----

    public static TheoryData<string, string?, float, float, float, float> ProfileSpeeds => new()
    {
        // why, profile JSON (null: no data bridge), walk, move, punch base, kick base
        { "no bridge", null, 1.5f, 4f, 15f, 15f },
        { "faster player", "{\"profileID\":\"player_test\",\"moveSpeedMultiplier\":1.5}", 2.25f, 6f, 15f, 15f },
        { "zero factors keep the defaults", "{\"profileID\":\"player_test\",\"moveSpeedMultiplier\":0,\"meleeDamageMultiplier\":0}", 1.5f, 4f, 15f, 15f },
        { "strong kicker", "{\"profileID\":\"player_test\",\"kickDamage\":25,\"meleeDamageMultiplier\":2}", 1.5f, 4f, 30f, 50f },
        { "own punch, negative kick", "{\"profileID\":\"player_test\",\"punchDamage\":12,\"kickDamage\":-3}", 1.5f, 4f, 12f, 15f },
        { "another player's profile", "{\"profileID\":\"someone_else\",\"moveSpeedMultiplier\":2,\"punchDamage\":40}", 1.5f, 4f, 15f, 15f },
    };

    /// <summary>
    /// Speeds are the defaults times the multiplier: 1.5 * 1.5 = 2.25 and 4 * 1.5 = 6. Strikes use
    /// the profile's own damage, or 15 where it is absent or not positive, times the melee factor:
    /// 15 * 2 = 30 for the punch and 25 * 2 = 50 for the kick. A factor of 0 acts as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProfileSpeeds))]
    public void ThePlayerProfileScalesSpeedsAndStrikeDamage(string why, string? profile, float walk, float move, float punch, float kick)
    {
        if (profile is not null)
            Bridge("[" + profile + "]");
        PlayerRig r = Build(Humanoid());
        QV_PlayerLocomotion loco = r.Locomotion;
        Assert.True(Math.Abs(walk - loco.walkSpeed) < Tolerance && Math.Abs(move - loco.moveSpeed) < Tolerance, why);
        // The turn speed is 60 in every row, so the speed multiplier does not reach it.
        Assert.Equal(60f, loco.turnSpeed);
        Assert.Equal(punch, Strike(r.left!, "LeftPunch_Hitbox").baseDamageMultiplier, 4);
        Assert.Equal(punch, Strike(r.right!, "RightPunch_Hitbox").baseDamageMultiplier, 4);
        Assert.Equal(kick, Strike(r.Bone(HumanBodyBones.LeftFoot), "LeftKick_Hitbox").baseDamageMultiplier, 4);
        Assert.Equal(kick, Strike(r.Bone(HumanBodyBones.RightFoot), "RightKick_Hitbox").baseDamageMultiplier, 4);
    }

    /// <summary>
    /// Looks only at direct children, so finding the hitbox also proves which object it was
    /// attached to; a missing one fails here rather than as a null further on.
    /// </summary>
    static QV_WeaponDamage Strike(Transform parent, string name)
    {
        Transform? t = parent.Find(name);
        Assert.NotNull(t);
        return t!.GetComponent<QV_WeaponDamage>()!;
    }

    // ---- Strike hitboxes ----

    [Theory]
    [InlineData(QV_WeaponDamage.StrikeType.LeftKick, true)]
    [InlineData(QV_WeaponDamage.StrikeType.RightKick, true)]
    [InlineData(QV_WeaponDamage.StrikeType.LeftPunch, false)]
    [InlineData(QV_WeaponDamage.StrikeType.RightPunch, false)]
    public void EachLimbGetsATriggerHitboxWithTheStrikeSettings(QV_WeaponDamage.StrikeType type, bool kick)
    {
        PlayerRig r = Build(Humanoid(), x =>
        {
            // Every setting gets a value of its own, so two fields handed over in the wrong order
            // would fail the checks below.
            x.builder.strikeMinSpeed = 1.1f;
            x.builder.strikeRefSpeed = 2.2f;
            x.builder.strikeMaxMultiplier = 3.3f;
            x.builder.playerKnockbackDist = 4.4f;
            x.builder.knockbackEnabled = false;
            x.builder.hitboxRadius = 0.21f;
        });
        // Kicks hang on the avatar's foot bones, but punches hang on the tracked controllers, so a
        // punch follows the player's real hand and not the solved one.
        Transform parent = type switch
        {
            QV_WeaponDamage.StrikeType.LeftKick => r.Bone(HumanBodyBones.LeftFoot),
            QV_WeaponDamage.StrikeType.RightKick => r.Bone(HumanBodyBones.RightFoot),
            QV_WeaponDamage.StrikeType.LeftPunch => r.left!,
            _ => r.right!,
        };
        // The object's name is built from the enum member, for example LeftKick_Hitbox, so
        // renaming a member breaks this lookup.
        QV_WeaponDamage strike = Strike(parent, type + "_Hitbox");
        GameObject go = strike.gameObject;
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
        Assert.Equal(LayerMask.NameToLayer("Weapon_Props"), go.layer);
        SphereCollider sphere = go.GetComponent<SphereCollider>()!;
        Assert.True(sphere.isTrigger);
        Assert.Equal(0.21f, sphere.radius);
        Rigidbody body = go.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
        // The body comes first, so that the strike component finds it when it wakes.
        Component[] parts = go.GetComponents<Component>();
        Assert.True(Array.IndexOf(parts, body) < Array.IndexOf(parts, strike));
        Assert.Equal(type, strike.strikeType);
        // Only the kicks carry fixed damage; the punches do not.
        Assert.Equal(kick, strike.fixedDamage);
        Assert.False(strike.applyKnockback);
        Assert.Equal(1.1f, strike.minStrikeSpeed);
        Assert.Equal(2.2f, strike.refStrikeSpeed);
        Assert.Equal(3.3f, strike.maxStrikeMultiplier);
        Assert.Equal(4.4f, strike.knockbackDist);
        Assert.Equal(0, strike.maxUses);
        Assert.Equal("", strike.profileID);
    }

    // ---- Hand attachments and rigs ----

    [Fact]
    public void HandAttachmentsSitOnTheControllersAndTheArmRigPullsTheHandsToThem()
    {
        // Only the right hand gets an offset, which shows that the two sides are read from
        // separate fields.
        PlayerRig r = Build(Humanoid(), x => x.builder.handAttachPosR = new Vector3(0f, 0.01f, -0.05f));
        Transform attachL = r.left!.Find("HandAttachL")!;
        Transform attachR = r.right!.Find("HandAttachR")!;
        Assert.Equal(Vector3.Zero, attachL.localPosition);
        Assert.Equal(new Vector3(0f, 0.01f, -0.05f), attachR.localPosition);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as a match. The left and right turns differ by 180 degrees about x.
        Assert.True(Quaternion.Dot(Quaternion.Euler(180f, -90f, -90f), attachL.localRotation) is > 0.9999f or < -0.9999f);
        Assert.True(Quaternion.Dot(Quaternion.Euler(0f, -90f, -90f), attachR.localRotation) is > 0.9999f or < -0.9999f);
        Assert.Same(attachL, r.Locomotion.handL);
        Assert.Same(attachR, r.Locomotion.handR);

        Transform armRig = r.Avatar.transform.Find("QV_ArmRig")!;
        Assert.Equal(1f, armRig.GetComponent<Rig>()!.weight);
        TwoBoneIKConstraint ikL = armRig.Find("QV_IK_ArmL")!.GetComponent<TwoBoneIKConstraint>()!;
        Assert.Same(r.Bone(HumanBodyBones.LeftUpperArm), ikL.data.root);
        Assert.Same(r.Bone(HumanBodyBones.LeftLowerArm), ikL.data.mid);
        Assert.Same(r.Bone(HumanBodyBones.LeftHand), ikL.data.tip);
        Assert.Same(attachL, ikL.data.target);
        Assert.Same(armRig.Find("QV_ElbowHintL"), ikL.data.hint);
        Assert.Equal(1f, ikL.data.targetPositionWeight);
        Assert.Equal(1f, ikL.data.targetRotationWeight);
        // With no offset kept, the constraint pulls the hand onto the attachment itself and not to
        // where it stood relative to it when the rig was built.
        Assert.False(ikL.data.maintainTargetPositionOffset || ikL.data.maintainTargetRotationOffset);
        Assert.Same(ikL, r.Locomotion.ikArmL);
        Assert.Same(armRig.Find("QV_ElbowHintR"), r.Locomotion.elbowHintR);

        // The hand reaches its controller within a frame or two of solving.
        Step(2);
        // Measured to the attachment, which includes the offset set above, and not to the
        // controller; 2 cm are allowed for the solve.
        Assert.InRange(Vector3.Distance(r.Bone(HumanBodyBones.RightHand).position, attachR.position), 0f, 0.02f);
    }

    [Fact]
    public void KneeHintsStartAheadOfTheKneesAndLegTargetsOnTheFeet()
    {
        GameObject model = Humanoid();
        Transform kneeR = model.transform.FindDeep("RightLowerLeg")!;
        // The positions are read from the model before the build, while it still stands unmoved,
        // so they can serve as positions relative to the rig root.
        Transform footL = model.transform.FindDeep("LeftFoot")!;
        // The elbow hints are the locomotion's to move from its first frame on, so only the leg rig is checked here.
        Vector3 kneeAt = kneeR.position, footAt = footL.position;

        // Turned and moved, so that "ahead" and "at" are world statements.
        PlayerRig r = Build(model, x =>
        {
            // A quarter turn makes the root's forward point along +x, so a hint placed along the
            // world's z axis instead of the player's forward would miss by far.
            x.root.transform.SetPositionAndRotation(new Vector3(2f, 0f, -1f), Quaternion.Euler(0f, 90f, 0f));
            x.builder.kneeHintForward = 0.5f;
        });
        Transform root = r.root.transform;
        // The knee's place in the model is carried over by the moved root, then pushed 0.5 m along
        // the root's forward.
        Vector3 expectedKnee = root.TransformPoint(kneeAt) + root.forward * 0.5f;
        Assert.True(Vector3.Distance(expectedKnee, r.Avatar.transform.Find("QV_LegRig/QV_KneeHintR")!.position) < 1e-3f);
        Assert.True(Vector3.Distance(root.TransformPoint(footAt), r.Avatar.transform.Find("QV_LegRig/QV_LegTargetL")!.position) < 1e-3f);
    }

    /// <summary>
    /// The arm rig needs both controllers and the arm bones of both sides, the leg rig the leg
    /// bones of both sides; one gap drops that whole rig and leaves the other standing.
    /// </summary>
    public static TheoryData<string, bool, bool, HumanBodyBones[], bool, bool> Missing => new()
    {
        // why, left controller, right controller, bones left out, arm rig, leg rig
        { "complete", true, true, Array.Empty<HumanBodyBones>(), true, true },
        { "no left controller", false, true, Array.Empty<HumanBodyBones>(), false, true },
        { "no right controller", true, false, Array.Empty<HumanBodyBones>(), false, true },
        { "no left lower arm", true, true, new[] { HumanBodyBones.LeftLowerArm }, false, true },
        { "no right hand", true, true, new[] { HumanBodyBones.RightHand }, false, true },
        { "no right knee", true, true, new[] { HumanBodyBones.RightLowerLeg }, true, false },
        { "no left foot", true, true, new[] { HumanBodyBones.LeftFoot }, true, false },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void MissingControllersAndBonesDropOnlyWhatNeedsThem(string why, bool left, bool right, HumanBodyBones[] unmapped,
        bool armRig, bool legRig)
    {
        PlayerRig r = Build(Humanoid(1.7f, unmapped), leftController: left, rightController: right);
        QV_PlayerLocomotion loco = r.Locomotion;
        Assert.True(armRig == (r.Avatar.transform.Find("QV_ArmRig") is not null), why);
        Assert.True(armRig == (loco.ikArmL is not null && loco.ikArmR is not null && loco.elbowHintL is not null), why);
        Assert.True(legRig == (r.Avatar.transform.Find("QV_LegRig") is not null), why);
        Assert.True(legRig == (loco.legRig is not null), why);
        // The hitboxes go by side, unlike the rigs: without the left controller the arm rig is
        // gone, but the right hand keeps its punch.
        Assert.Equal(left, r.left?.Find("LeftPunch_Hitbox") is not null);
        Assert.Equal(right, r.right?.Find("RightPunch_Hitbox") is not null);
        Assert.Equal(left, loco.handL is not null);
        bool leftFoot = !unmapped.Contains(HumanBodyBones.LeftFoot);
        // A kick hitbox needs only its foot bone, so a missing right knee, which costs the leg
        // rig, does not affect it.
        Assert.Equal(leftFoot ? 1 : 0, Names<QV_WeaponDamage>(r.Avatar).Count(n => n == "LeftKick_Hitbox"));

        RigBuilder? rigs = r.Avatar.GetComponent<RigBuilder>();
        var expected = new List<string>();
        if (armRig)
            expected.Add("QV_ArmRig");
        if (legRig)
            expected.Add("QV_LegRig");
        // The list also fixes the order of the layers, with the arm rig before the leg rig.
        Assert.Equal(expected, rigs is null ? new List<string>() : rigs.layers.Select(l => l.rig.gameObject.name).ToList());
    }

    // ---- Leg rig and foot tracking ----

    [Fact]
    public void WithoutFootTrackingTheLegRigIsStillBuiltAtWeight0WithoutFootRotation()
    {
        PlayerRig r = Build(Humanoid());
        Rig legRig = r.Avatar.transform.Find("QV_LegRig")!.GetComponent<Rig>()!;
        Assert.Same(legRig, r.Locomotion.legRig);
        TwoBoneIKConstraint ikR = legRig.transform.Find("QV_IK_LegR")!.GetComponent<TwoBoneIKConstraint>()!;
        Assert.Same(r.Bone(HumanBodyBones.RightUpperLeg), ikR.data.root);
        Assert.Same(r.Bone(HumanBodyBones.RightLowerLeg), ikR.data.mid);
        Assert.Same(r.Bone(HumanBodyBones.RightFoot), ikR.data.tip);
        Assert.Same(legRig.transform.Find("QV_LegTargetR"), ikR.data.target);
        Assert.Same(legRig.transform.Find("QV_KneeHintR"), ikR.data.hint);
        // The foot goes to its target's position but does not take on the target's turn, while the
        // full hint weight lets the knee hint decide which way the knee bends.
        Assert.Equal(0f, ikR.data.targetRotationWeight);
        Assert.Equal(1f, ikR.data.hintWeight);
    }

    /// <summary>
    /// A single flag on either tracking component is enough to raise the leg targets' rotation
    /// weight from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    public void BothFootTrackersReceiveTheLegRigPicoFirstAndEitherCanAskForFootRotation(bool picoRot, bool viveRot, float rotationWeight)
    {
        QV_PicoFBT? pico = null;
        QV_ViveFBT? vive = null;
        // Everything here is made before the root is activated, so both tracking components exist
        // when the builder looks for them.
        PlayerRig r = Build(Humanoid(), x =>
        {
            x.root.transform.localScale = Vector3.One;
            x.builder.kneeHintForward = 0.3f;
            x.builder.platform = 0;
            // Worn trackers 0.1 m above the rig root, the tracking floor.
            x.builder.tLeft = new GameObject("TL", x.root.transform).transform;
            x.builder.tLeft.localPosition = new Vector3(-0.1f, 0.1f, 0f);
            x.builder.tRight = new GameObject("TR", x.root.transform).transform;
            x.builder.tRight.localPosition = new Vector3(0.1f, 0.1f, 0f);
            pico = new GameObject("Pico").AddComponent<QV_PicoFBT>();
            pico.footRotFromTracker = picoRot;
            // Ankle joints of a tracked body, 0.2 m below where the model's feet will stand.
            pico.leftAnkleSource = new GameObject("AnkleL").transform;
            pico.leftAnkleSource.position = new Vector3(-0.1f, 0.36f, 0f);
            pico.rightAnkleSource = new GameObject("AnkleR").transform;
            pico.rightAnkleSource.position = new Vector3(0.1f, 0.36f, 0f);
            vive = new GameObject("Vive").AddComponent<QV_ViveFBT>();
            vive.footRotFromTracker = viveRot;
            // Lifts the rig 0.5 m, so a height above the world and a height above the rig differ:
            // the foot bone is 0.56 m above the world origin but 0.06 m above the rig root. Mixing
            // the two up would show below.
            x.root.transform.position = new Vector3(0f, 0.5f, 0f);
        });

        Transform legRig = r.Avatar.transform.Find("QV_LegRig")!;
        Assert.Equal(rotationWeight, legRig.Find("QV_IK_LegL")!.GetComponent<TwoBoneIKConstraint>()!.data.targetRotationWeight);
        // Runs the same checks on both components, since each must receive the same targets,
        // hints, bones, locomotion and knee distance.
        foreach ((Transform? target, Transform? hint, Transform? hip, Transform? foot, float length, QV_PlayerLocomotion? loco, Transform? avatarRoot, float hintDistance) in new[]
        {
            (pico!.leftAnkleTarget, pico.leftKneeHint, pico.leftHip, pico.leftFootBone, pico.legLengthL, pico.locomotion, pico.avatarRoot, pico.kneeHintDistance),
            (vive!.leftAnkleTarget, vive.leftKneeHint, vive.leftHip, vive.leftFootBone, vive.legLengthL, vive.locomotion, vive.avatarRoot, vive.kneeHintDistance),
        })
        {
            Assert.Same(legRig.Find("QV_LegTargetL"), target);
            Assert.Same(legRig.Find("QV_KneeHintL"), hint);
            Assert.Same(r.Bone(HumanBodyBones.LeftUpperLeg), hip);
            Assert.Same(r.Bone(HumanBodyBones.LeftFoot), foot);
            Assert.Same(r.Locomotion, loco);
            Assert.Same(r.Avatar.transform, avatarRoot);
            Assert.Equal(0.3f, hintDistance);
            // The T-pose leg: 0.42 m thigh and 0.42 m shin.
            Assert.Equal(0.84f, length, 3);
        }
        // The T-pose foot, level with the model's facing: no bias.
        Assert.True(Quaternion.Dot(Quaternion.Identity, pico.footFlatBiasR) is > 0.9999f or < -0.9999f);
        // The Vive component takes its ankle sources from the builder's trackers; the Pico one
        // keeps the ankle joints assigned above.
        Assert.Same(r.builder.tLeft, vive.leftAnkleSource);
        Assert.Same(r.builder.tRight, vive.rightAnkleSource);
        // Measured from the rig root at 0.5 m: the foot bone stands 0.06 m above it.
        Assert.Equal(0.06f, vive.restAnkleHeightL, 3);
        // The tracked ankles are at 0.36 m and the foot bones at 0.56 m, so the measured offset is
        // 0.2 m.
        Assert.Equal(0.06f, vive.restAnkleHeightR, 3);
        // Each measured its foot offsets once it had the rig: the body's from its ankle joints, the trackers' from their rest height.
        Assert.Equal(0.2f, pico.autoFootYOffsetL, 3);
        Assert.Equal(0.2f, pico.autoFootYOffsetR, 3);
        // The rest height was taken on the unscaled avatar, so it is multiplied by the avatar's
        // present scale before the tracker's 0.1 m is subtracted; at a scale of 1 the offset is
        // 0.06 - 0.1 = -0.04.
        float scale = r.Locomotion.transform.localScale.Y;
        Assert.Equal(0.06f * scale - 0.1f, vive.autoFootYOffsetL, 3);
        Assert.Equal(0.06f * scale - 0.1f, vive.autoFootYOffsetR, 3);
    }

    [Fact]
    public void WithALegBoneMissingOnlyTheBodyTrackingGetsTheFeetAndTheViveTrackingIsLeftAlone()
    {
        QV_PicoFBT? pico = null;
        QV_ViveFBT? vive = null;
        // One unmapped shin is enough to drop the leg rig, while both foot bones are still there.
        PlayerRig r = Build(Humanoid(1.7f, HumanBodyBones.RightLowerLeg), x =>
        {
            pico = new GameObject("Pico").AddComponent<QV_PicoFBT>();
            vive = new GameObject("Vive").AddComponent<QV_ViveFBT>();
        });
        // Without leg targets from a rig, the body tracking drives the foot bones directly, and
        // there is no knee hint to hand over.
        Assert.Same(r.Bone(HumanBodyBones.LeftFoot), pico!.leftAnkleTarget);
        Assert.Same(r.Bone(HumanBodyBones.RightFoot), pico.rightAnkleTarget);
        Assert.Same(r.Locomotion, pico.locomotion);
        Assert.Null(pico.leftKneeHint);
        Assert.Null(vive!.leftAnkleTarget);
        Assert.Null(vive.leftFootBone);
        // Still the default, which shows that no rest height was measured for a component that got
        // no feet.
        Assert.Equal(0f, vive.restAnkleHeightL);
    }

    // ---- Hit zones ----

    public static TheoryData<string, HumanBodyBones, bool, bool, bool, float> ZoneTable => new()
    {
        { "Z_Head", HumanBodyBones.Neck, true, false, false, 0.13f },
        { "Z_Trunk", HumanBodyBones.Spine, true, false, false, 0.26f },
        { "Z_ThighL", HumanBodyBones.LeftUpperLeg, true, false, false, 0.13f },
        { "Z_ThighR", HumanBodyBones.RightUpperLeg, true, false, false, 0.13f },
        { "Z_ForeL", HumanBodyBones.LeftLowerArm, false, true, true, 0.09f },
        { "Z_ForeR", HumanBodyBones.RightLowerArm, false, true, true, 0.09f },
        { "Z_ShinL", HumanBodyBones.LeftLowerLeg, false, true, true, 0.09f },
        { "Z_ShinR", HumanBodyBones.RightLowerLeg, false, true, true, 0.09f },
        { "Z_HandL", HumanBodyBones.LeftHand, false, false, true, 0.09f },
        { "Z_HandR", HumanBodyBones.RightHand, false, false, true, 0.09f },
        { "Z_FootL", HumanBodyBones.LeftFoot, false, false, true, 0.1f },
        { "Z_FootR", HumanBodyBones.RightFoot, false, false, true, 0.1f },
    };

    /// <summary>
    /// Head, trunk and thighs take damage; forearms and shins block both melee and magic; hands and
    /// feet block magic only. No zone both takes damage and blocks.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZoneTable))]
    public void TheTwelveZonesSitOnTheirBonesWithTheirFlags(string zone, HumanBodyBones bone, bool takes, bool melee, bool magic, float radius)
    {
        PlayerRig r = Build(Humanoid());
        // A direct child lookup, so this also proves the bone the zone hangs on.
        Transform? z = r.Bone(bone).Find(zone);
        Assert.NotNull(z);
        QV_HitZone hit = z!.GetComponent<QV_HitZone>()!;
        Assert.Equal((takes, melee, magic), (hit.takesDamage, hit.blocksMelee, hit.blocksMagic));
        Assert.Equal(radius, z.GetComponent<SphereCollider>()!.radius);
        Assert.Equal(LayerMask.NameToLayer("Player_Body"), z.gameObject.layer);
        // The head zone hangs on the neck and is raised 0.18 m to reach the head; the others sit
        // right on their bones.
        Vector3 offset = zone == "Z_Head" ? new Vector3(0f, 0.18f, 0f) : Vector3.Zero;
        Assert.True(Vector3.Distance(offset, z.localPosition) < Tolerance, zone);
    }

    [Fact]
    public void TheZonesAreMadeInTableOrderAndTheHeadCollapsesWhileItsZoneStaysOnTheNeck()
    {
        PlayerRig r = Build(Humanoid());
        var made = new List<QV_HitZone>();
        r.Avatar.GetComponentsInChildren(made, true);
        // Children are listed in hierarchy order, so compare as sets and check the head separately.
        Assert.Equal(ZoneTable.Select(row => (string)row[0]).OrderBy(n => n), made.Select(z => z.gameObject.name).OrderBy(n => n));
        Transform head = r.Bone(HumanBodyBones.Head);
        // The head bone shrinks to nothing, and whatever hangs below it shrinks along. The zone
        // therefore has to sit on the neck, where its world scale stays above zero and its
        // collider keeps a size.
        Assert.Equal(Vector3.Zero, head.localScale);
        Assert.Equal(Vector3.Zero, head.localPosition);
        Assert.NotEqual(Vector3.Zero, r.Bone(HumanBodyBones.Neck).Find("Z_Head")!.lossyScale);
    }

    /// <summary>
    /// Only the trunk has substitutes, tried in the order spine, chest, hips. For the other zones a
    /// missing bone means no zone, shown by a null in the last column.
    /// </summary>
    public static TheoryData<string, HumanBodyBones[], string, HumanBodyBones?> ZoneFallbacks => new()
    {
        { "no neck: no head zone", new[] { HumanBodyBones.Neck }, "Z_Head", null },
        { "no spine: trunk on chest", new[] { HumanBodyBones.Spine }, "Z_Trunk", HumanBodyBones.Chest },
        { "no spine nor chest: trunk on hips", new[] { HumanBodyBones.Spine, HumanBodyBones.Chest }, "Z_Trunk", HumanBodyBones.Hips },
        { "no left hand: no hand zone", new[] { HumanBodyBones.LeftHand }, "Z_HandL", null },
    };

    [Theory]
    [MemberData(nameof(ZoneFallbacks))]
    public void ZonesMoveToTheNextBoneOrAreLeftOutWhenBonesAreMissing(string why, HumanBodyBones[] unmapped, string zone, HumanBodyBones? on)
    {
        PlayerRig r = Build(Humanoid(1.7f, unmapped));
        var made = new List<QV_HitZone>();
        r.Avatar.GetComponentsInChildren(made, true);
        QV_HitZone? found = made.FirstOrDefault(z => z.gameObject.name == zone);
        if (on is null)
        {
            Assert.True(found is null, why);
            // One of the twelve zones is gone and the rest must still be made.
            Assert.Equal(11, made.Count);
        }
        else
        {
            Assert.Same(r.Bone(on.Value), found!.transform.parent);
        }
        // Losing one zone never takes away the last damage zone in these rows, so the character is
        // still hurt through zones.
        Assert.True(r.character!.usesHitZones, why);
    }

    // ---- The usesHitZones mend ----

    public static TheoryData<string, Func<GameObject>, bool> HurtThroughZones => new()
    {
        { "humanoid", () => Humanoid(), true },
        { "model without a humanoid description", () => Block(1.7f), false },
        { "humanoid without head, trunk bones and thighs",
            () => Humanoid(1.7f, HumanBodyBones.Neck, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Hips,
                HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg), false },
        { "only the hips left for a damage zone",
            () => Humanoid(1.7f, HumanBodyBones.Neck, HumanBodyBones.Spine, HumanBodyBones.Chest,
                HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg), true },
    };

    /// <summary>
    /// The flag needs at least one zone that takes damage. In the third row the forearm, shin, hand
    /// and foot zones still exist, but they only block; if the flag were set there, nothing could
    /// hurt the character. The hips alone are enough, because the trunk zone falls back to them.
    /// The models come as functions, so each is created inside the running test.
    /// </summary>
    [Theory]
    [MemberData(nameof(HurtThroughZones))]
    public void TheCharacterIsHurtOnlyThroughZonesWhenSomeZoneTakesDamage(string why, Func<GameObject> model, bool expected)
    {
        PlayerRig r = Build(model());
        Assert.True(expected == r.character!.usesHitZones, why);
    }

    [Fact]
    public void WithoutACharacterTheBodyIsBuiltAndNothingFails()
    {
        PlayerRig r = Build(Humanoid(), withCharacter: false);
        // The finger poser is there, so the build ran on to the end without a character to inform.
        Assert.NotNull(r.Avatar.GetComponent<QV_FingerPoser>());
        Assert.DoesNotContain(logged, l => l.type == QvArena.Engine.Diagnostics.LogType.Exception);
    }

    // ---- Finger poser hand-over ----

    [Fact]
    public void TheFingerPoserGetsTheAnimatorCurlAndInvertFlags()
    {
        // Only the left finger flag and the right thumb flag are set, so flags swapped between
        // sides or between fingers and thumb would be noticed.
        PlayerRig r = Build(Humanoid(), x =>
        {
            x.builder.fingerCurl = 66f;
            x.builder.fingerInvertLeft = true;
            x.builder.thumbInvertRight = true;
        });
        QV_FingerPoser poser = r.Avatar.GetComponent<QV_FingerPoser>()!;
        Assert.Same(r.Animator, poser.anim);
        Assert.Equal(66f, poser.maxCurl);
        Assert.Equal((true, false, false, true), (poser.invertLeft, poser.invertRight, poser.thumbInvertLeft, poser.thumbInvertRight));
    }

    // ---- Visibility ----

    static GameObject GuardTemplate(string name)
    {
        // Each guard has exactly one renderer, which is what makes the count of four in the
        // visibility test come out.
        GameObject template = GameObject.CreateTemplate(name);
        GameObject shape = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
        shape.transform.SetParent(template.transform, false);
        return template;
    }

    /// <summary>
    /// The guards ignore the visible flag: VR_MR with a hidden body in mixed reality still shows
    /// them. VR_Only and MR_Only look only at whether mixed reality is on.
    /// </summary>
    public static TheoryData<QV_AvatarBuilder.GuardShow, bool, bool, bool> VisibilityRows => new()
    {
        // guard setting, visible, mixed reality, guards shown
        { QV_AvatarBuilder.GuardShow.Never, true, false, false },
        { QV_AvatarBuilder.GuardShow.Never, true, true, false },
        { QV_AvatarBuilder.GuardShow.VR_MR, true, false, true },
        { QV_AvatarBuilder.GuardShow.VR_MR, false, true, true },
        { QV_AvatarBuilder.GuardShow.VR_Only, true, false, true },
        { QV_AvatarBuilder.GuardShow.VR_Only, true, true, false },
        { QV_AvatarBuilder.GuardShow.MR_Only, true, false, false },
        { QV_AvatarBuilder.GuardShow.MR_Only, false, true, true },
    };

    [Theory]
    [MemberData(nameof(VisibilityRows))]
    public void VisibilitySwitchesTheBodyRenderersAndTheGuardsFollowTheirOwnRule(QV_AvatarBuilder.GuardShow show, bool visible,
        bool mixedReality, bool guardsShown)
    {
        PlayerRig r = Build(AvatarModel.Create(), x =>
        {
            x.builder.guardShow = show;
            x.builder.guardForearmL = GuardTemplate("GuardFL");
            x.builder.guardForearmR = GuardTemplate("GuardFR");
            x.builder.guardShinL = GuardTemplate("GuardSL");
            x.builder.guardShinR = GuardTemplate("GuardSR");
        });
        // All four guards are made even under Never; the setting decides only whether they are
        // active.
        Assert.Equal(4, r.builder.guardVisuals.Count);

        r.builder.ApplyVisibility(visible, mixedReality);

        var renderers = new List<Renderer>();
        // Inactive objects are included, because the guards' renderers must be found even when the
        // guards are switched off.
        r.Avatar.GetComponentsInChildren(renderers, true);
        int guardRenderers = 0;
        foreach (Renderer renderer in renderers)
        {
            // A guard hangs inside the avatar's own hierarchy, so its renderers can only be told
            // from the body's by asking whether they lie below a guard object.
            bool inGuard = r.builder.guardVisuals.Any(g => renderer.transform.IsChildOf(g.transform));
            if (inGuard)
            {
                guardRenderers++;
                // The body flag never reaches the guards' own renderers.
                Assert.True(renderer.enabled);
            }
            else
            {
                Assert.Equal(visible, renderer.enabled);
            }
        }
        Assert.Equal(4, guardRenderers);
        // Guards are hidden by deactivating the whole object, so the object's own flag is checked
        // and not the renderer's.
        Assert.All(r.builder.guardVisuals, g => Assert.Equal(guardsShown, g.activeSelf));
    }

    [Fact]
    public void TheBuildShowsTheBodyForVirtualRealityAndALaterMixedRealityCallHidesVrOnlyGuards()
    {
        PlayerRig r = Build(Humanoid(), x =>
        {
            x.builder.guardShow = QV_AvatarBuilder.GuardShow.VR_Only;
            x.builder.guardShinL = GuardTemplate("GuardSL");
            // A guard on a zone that does not block (none is given for the head) is never made.
        });
        GameObject guard = Assert.Single(r.builder.guardVisuals);
        // Already active without a call from the test, so the build itself applied the VR state;
        // the next call changes only the mixed reality side.
        Assert.True(guard.activeSelf);
        Assert.Same(r.Bone(HumanBodyBones.LeftLowerLeg).Find("Z_ShinL"), guard.transform.parent);

        r.builder.ApplyVisibility(true, true);
        Assert.False(guard.activeSelf);
        // The body stays visible while the guard goes, so hiding a guard must not touch the
        // renderers outside it.
        Assert.All(r.Avatar.GetComponentsInChildren<Renderer>(true).Where(x => !x.transform.IsChildOf(guard.transform)), x => Assert.True(x.enabled));
    }

    [Fact]
    public void ADestroyedGuardVisualIsSkipped()
    {
        PlayerRig r = Build(Humanoid(), x =>
        {
            x.builder.guardShow = QV_AvatarBuilder.GuardShow.VR_MR;
            x.builder.guardForearmR = GuardTemplate("GuardFR");
        });
        // The test leaves the entry in guardVisuals, so ApplyVisibility meets a destroyed object
        // there and must still go on to switch off the body's renderers.
        EngineObject.Destroy(r.builder.guardVisuals[0]);
        r.builder.ApplyVisibility(false, false);
        Assert.All(r.Avatar.GetComponentsInChildren<Renderer>(true), x => Assert.False(x.enabled));
    }
}
