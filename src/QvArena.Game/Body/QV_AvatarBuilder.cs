/*
 * Assembles the player's avatar in one pass of Start and leaves the running work to the components
 * it attaches and wires. Tracker proxies and profile values come first, because the locomotion
 * component and the strike hitboxes copy them. The model is then instantiated, stripped of its
 * colliders, measured, and given its arm and leg IK rigs, hitboxes and hit zones. The head is
 * collapsed only after the steps that read its size or position. Bones, controllers and trackers
 * are optional: a helper that lacks what it needs skips its part and the build goes on.
 * ApplyVisibility can be called again later to switch the body and guards.
 */
using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.XR;

namespace QvArena.Game;

// Body: the player's body and tracking. It owns the avatar built at start (IK rigs, hand attach points, strike
// hitboxes, hit zones), locomotion, height calibration and kicks, finger posing, foot tracking of two kinds with the
// OpenXR tracker profile, and rig placement. It hands the weapons their hand and foot strikers, publishes the
// player's height, animator and hand bones for everyone else, and reads the stored settings, the second wind and
// the UI ray gate.

// Turns a plain humanoid model into the player's body when it starts: copy under the rig, IK rigs, strike hitboxes,
// hit zones and the first visibility state. After the build it does nothing per frame.
public class QV_AvatarBuilder : Behaviour
{
    /// <summary>
    /// The view modes in which guard models are shown. ApplyVisibility tests the value against its
    /// mixedReality argument only, so hiding the body does not by itself hide the guards.
    /// </summary>
    public enum GuardShow
    {
        Never = 0,
        VR_MR = 1,
        VR_Only = 2,
        MR_Only = 3,
    }

    /// <summary>
    /// The avatar's parent. BuildLegRig also climbs from here: the parent of this transform is
    /// taken as the rig root, whose height serves as the floor.
    /// </summary>
    public Transform? mountPoint;
    public RuntimeAnimatorController? animCtrl;
    public CharacterController? charCtrl;
    public GameObject? nakedPrefab;
    public Transform? tLeft;
    public Transform? tRight;
    public Transform? headset;
    public Transform? handLeftCtrl;
    public Transform? handRightCtrl;
    public InputActionReference? move;
    public InputActionReference? kickL;
    public InputActionReference? kickR;
    public InputActionReference? resetT;
    public InputActionReference? jumpAct;
    public InputActionReference? turn;
    public InputActionReference? tLeftPosAct;
    public InputActionReference? tLeftRotAct;
    public InputActionReference? tRightPosAct;
    public InputActionReference? tRightRotAct;
    /// <summary>
    /// Only 0 and 2 let CreateTrackerProxies make foot trackers; with the default 1 the build uses
    /// tLeft and tRight as assigned. The value is also handed on to the locomotion.
    /// </summary>
    public int platform = 1;
    public Vector3 handAttachPosL = Vector3.Zero;
    public Vector3 handAttachRotL = new(180f, -90f, -90f);
    public Vector3 handAttachPosR = Vector3.Zero;
    public Vector3 handAttachRotR = new(0f, -90f, -90f);
    public bool applyRootMotionAlwaysOFF = true;
    /// <summary>
    /// ReadProfile multiplies this and moveSpeed in place, so after the build they hold the scaled
    /// speeds, not the configured ones.
    /// </summary>
    public float walkSpeed = 1.5f;
    public float moveSpeed = 4f;
    public float turnSpeed = 60f;
    public AudioClip? calibratingClip;
    public float strikeMinSpeed = 1.5f;
    public float strikeRefSpeed = 2.5f;
    public float strikeMaxMultiplier = 3f;
    /// <summary>
    /// Used only when the profile gives no positive punch damage; defaultKickDamage works the same
    /// way for kicks.
    /// </summary>
    public float defaultPunchDamage = 15f;
    public float defaultKickDamage = 15f;
    public float playerKnockbackDist = 1.8f;
    public bool knockbackEnabled = true;
    public float hitboxRadius = 0.15f;
    public float fingerCurl = 80f;
    /// <summary>
    /// Distance by which each knee hint is placed ahead of its knee; the foot tracking receives the
    /// same number as kneeHintDistance.
    /// </summary>
    public float kneeHintForward = 0.4f;
    public bool fingerInvertLeft;
    public bool fingerInvertRight;
    public bool thumbInvertLeft;
    public bool thumbInvertRight;
    public GameObject? guardForearmL;
    public GameObject? guardForearmR;
    public GameObject? guardShinL;
    public GameObject? guardShinR;
    public bool guardForearmLAtEnd;
    public bool guardForearmRAtEnd;
    public bool guardShinLAtEnd;
    public bool guardShinRAtEnd;
    public GuardShow guardShow = GuardShow.Never;
    /// <summary>
    /// Guard objects that ApplyVisibility switches as a group and leaves out of the body's own
    /// renderer pass. BuildHitZones appends to whatever the list already holds.
    /// </summary>
    public List<GameObject> guardVisuals = new();

    /// <summary>
    /// Set as the first act of Start, before the checks that can end the build, so a reader may
    /// find an instance whose avatarInstance is still null.
    /// </summary>
    public static QV_AvatarBuilder? Instance;

    public GameObject? avatarInstance;
    public float profileMeleeMultiplier = 1f;
    /// <summary>
    /// Zero or less means that the profile sets no value, and AddLimbHitbox then falls back to the
    /// default damage. The same holds for profileKickDamage.
    /// </summary>
    public float profilePunchDamage = -1f;
    public float profileKickDamage = -1f;

    public GameObject? AvatarObject => avatarInstance;

    // Build-time scratch lists; the build runs once, so these only spare the garbage of repeated queries.
    readonly List<Collider> colliderScratch = new();
    /// <summary>
    /// Shared by MeasureHeight and ApplyVisibility. Each clears it before and after use, so neither
    /// may call the other while it is looping over the list.
    /// </summary>
    readonly List<Renderer> rendererScratch = new();

    /// <summary>
    /// The order matters: proxies and profile before anything copies their values, the locomotion
    /// before the rigs that write into it, hit zones before the head collapse, and input last.
    /// </summary>
    protected override void Start()
    {
        Instance = this;
        // Runs ahead of the model check, so the proxies are made even when there is no avatar to
        // build, and tLeft and tRight are final before the locomotion receives them.
        CreateTrackerProxies();
        if (!Exists(nakedPrefab) || !Exists(mountPoint))
            return;

        QV_Character? character = Exists(charCtrl) ? charCtrl!.GetComponent<QV_Character>() : null;
        // Must precede the locomotion setup and the hitboxes, which copy the speeds and damages as
        // plain numbers and would not see a later change.
        ReadProfile(character);

        GameObject avatar = Instantiate(nakedPrefab!, mountPoint);
        avatar.transform.localPosition = Vector3.Zero;
        avatar.transform.localRotation = Quaternion.Identity;
        avatarInstance = avatar;

        // The model is a picture, not a body: its own colliders would push the character controller and eat strikes.
        colliderScratch.Clear();
        // Done while the copy carries only the model's own colliders. After the hitboxes and zones
        // are added, the same query would sweep those up too. Passing true includes inactive
        // children.
        avatar.GetComponentsInChildren(colliderScratch, true);
        for (int i = 0; i < colliderScratch.Count; i++)
            Destroy(colliderScratch[i]);
        colliderScratch.Clear();

        Animator animator = avatar.GetComponent<Animator>() ?? avatar.AddComponent<Animator>();
        animator.runtimeAnimatorController = animCtrl;
        if (applyRootMotionAlwaysOFF)
            animator.applyRootMotion = false;

        // Taken while the head still has its full size; after the collapse further down the model
        // would measure shorter.
        float height = MeasureHeight(avatar);

        // Either result is null when its controller is missing, and BuildArmRig then leaves both
        // arms to the animation.
        Transform? targetL = CreateHandAttach(handLeftCtrl, "HandAttachL", handAttachPosL, handAttachRotL);
        Transform? targetR = CreateHandAttach(handRightCtrl, "HandAttachR", handAttachPosR, handAttachRotR);

        // Added before the rigs because BuildArmRig and BuildLegRig store their hints, constraints
        // and leg rig in it.
        QV_PlayerLocomotion locomotion = avatar.AddComponent<QV_PlayerLocomotion>();
        locomotion.charCtrl = charCtrl;
        locomotion.leftTracker = tLeft;
        locomotion.rightTracker = tRight;
        locomotion.headset = headset;
        locomotion.handL = targetL;
        locomotion.handR = targetR;
        locomotion.moveAct = move;
        locomotion.kickLAct = kickL;
        locomotion.kickRAct = kickR;
        locomotion.resetAct = resetT;
        locomotion.jumpAct = jumpAct;
        locomotion.turnAct = turn;
        locomotion.leftTrackerPosAct = tLeftPosAct;
        locomotion.rightTrackerPosAct = tRightPosAct;
        locomotion.platform = platform;
        locomotion.walkSpeed = walkSpeed;
        locomotion.moveSpeed = moveSpeed;
        locomotion.turnSpeed = turnSpeed;
        locomotion.avatarRealHeight = height;
        locomotion.calibratingClip = calibratingClip;

        BuildArmRig(avatar, animator, targetL, targetR, locomotion);
        BuildLegRig(avatar, animator, locomotion);

        // Kick hitboxes follow the animated foot bones, while punch hitboxes sit on the
        // controllers and so move with the player's real hands even when the arm rig could not be
        // built.
        AddLimbHitbox(animator.GetBoneTransform(HumanBodyBones.LeftFoot), QV_WeaponDamage.StrikeType.LeftKick);
        AddLimbHitbox(animator.GetBoneTransform(HumanBodyBones.RightFoot), QV_WeaponDamage.StrikeType.RightKick);
        if (Exists(handLeftCtrl))
            AddLimbHitbox(handLeftCtrl, QV_WeaponDamage.StrikeType.LeftPunch);
        if (Exists(handRightCtrl))
            AddLimbHitbox(handRightCtrl, QV_WeaponDamage.StrikeType.RightPunch);

        // Has to run before the head collapse, since the head zone is placed along the line from
        // neck to head and that line shrinks to nothing afterwards.
        int damageZones = BuildHitZones(animator);
        // Only a body that can be hurt somewhere may be switched to zone-only damage; a model without the bones
        // would otherwise make the player immortal.
        if (Exists(character) && damageZones > 0)
            character!.usesHitZones = true;

        Transform? head = animator.GetBoneTransform(HumanBodyBones.Head);
        if (Exists(head))
        {
            // The headset camera sits inside the head; collapsing it onto the neck keeps it out of the view.
            head!.localScale = Vector3.Zero;
            head.localPosition = Vector3.Zero;
        }

        QV_FingerPoser poser = avatar.AddComponent<QV_FingerPoser>();
        poser.anim = animator;
        poser.maxCurl = fingerCurl;
        poser.invertLeft = fingerInvertLeft;
        poser.invertRight = fingerInvertRight;
        poser.thumbInvertLeft = thumbInvertLeft;
        poser.thumbInvertRight = thumbInvertRight;

        // Comes after BuildHitZones has filled guardVisuals; otherwise the guards would be treated
        // as ordinary body renderers. With guardShow at Never this call also switches them off.
        ApplyVisibility(true, false);
        // Last, when the locomotion has its actions, targets and rigs.
        locomotion.EnableInputActions();
    }

    /// <summary>
    /// Takes over only the profile values above zero, so an unset entry keeps the default. The
    /// speeds are multiplied in place: a multiplier of 1.2 turns 1.5 and 4 into 1.8 and 4.8, and a
    /// second call would scale them again.
    /// </summary>
    void ReadProfile(QV_Character? character)
    {
        QV_DataBridge? bridge = QV_DataBridge.Instance;
        if (!Exists(character) || !Exists(bridge))
            return;
        QV_PlayerProfile? profile = bridge!.GetPlayerProfile(character!.profileID);
        if (profile is null)
            return;
        if (profile.meleeDamageMultiplier > 0f)
            profileMeleeMultiplier = profile.meleeDamageMultiplier;
        if (profile.punchDamage > 0f)
            profilePunchDamage = profile.punchDamage;
        if (profile.kickDamage > 0f)
            profileKickDamage = profile.kickDamage;
        if (profile.moveSpeedMultiplier > 0f)
        {
            walkSpeed *= profile.moveSpeedMultiplier;
            moveSpeed *= profile.moveSpeedMultiplier;
        }
    }

    /// <summary>
    /// Joins the world bounds of all renderers, inactive ones included, and doubles the vertical
    /// half-size. An extent of 0.9 gives 1.8; an extent of 0.2 gives 0.4, which is not above 0.5,
    /// so the result is 1.7, as it is for a model without renderers.
    /// </summary>
    float MeasureHeight(GameObject avatar)
    {
        rendererScratch.Clear();
        avatar.GetComponentsInChildren(rendererScratch, true);
        bool any = false;
        Bounds union = default;
        for (int i = 0; i < rendererScratch.Count; i++)
        {
            if (!any)
            {
                // The first bounds seed the union. Starting from the default value would stretch
                // the box to include the world origin and falsify the height of an avatar standing
                // elsewhere.
                union = rendererScratch[i].bounds;
                any = true;
            }
            else
            {
                union.Encapsulate(rendererScratch[i].bounds);
            }
        }
        rendererScratch.Clear();
        float height = any ? union.extents.Y * 2f : 0f;
        return height > 0.5f ? height : 1.7f;
    }

    /// <summary>
    /// Makes the point that the hand bone is pulled to: a child of the controller, offset in the
    /// controller's own space with angles in degrees. The offset makes up for the difference
    /// between the controller's axes and those of the hand bone.
    /// </summary>
    static Transform? CreateHandAttach(Transform? controller, string name, Vector3 localPosition, Vector3 localEuler)
    {
        if (!Exists(controller))
            return null;
        var attach = new GameObject(name);
        attach.transform.SetParent(controller, false);
        attach.transform.localPosition = localPosition;
        attach.transform.localEulerAngles = localEuler;
        return attach.transform;
    }

    /// <summary>
    /// Fills in only the foot trackers that are missing, and each needs both a position and a
    /// rotation action. With tLeft assigned and tRight empty, only QV_TrackerR is made, provided
    /// that both right actions are set.
    /// </summary>
    void CreateTrackerProxies()
    {
        if (platform != 0 && platform != 2)
            return;
        if (Exists(tLeft) && Exists(tRight))
            return;
        if (tLeftPosAct is null && tRightPosAct is null)
            return;
        try
        {
            Transform parent;
            // The headset's parent is preferred so that tracker poses share the space the headset
            // moves in; the character controller and then this object stand in when there is none.
            if (Exists(headset) && Exists(headset!.parent))
                parent = headset.parent!;
            else if (Exists(charCtrl))
                parent = charCtrl!.transform;
            else
                parent = transform;

            if (!Exists(tLeft) && tLeftPosAct is not null && tLeftRotAct is not null)
                tLeft = CreateTrackedPose(parent, "QV_TrackerL", tLeftPosAct, tLeftRotAct);
            if (!Exists(tRight) && tRightPosAct is not null && tRightRotAct is not null)
                tRight = CreateTrackedPose(parent, "QV_TrackerR", tRightPosAct, tRightRotAct);
        }
        catch (Exception)
        {
            // A proxy that cannot be made leaves that foot untracked; the game plays on controllers alone.
        }
    }

    static Transform CreateTrackedPose(Transform parent, string name, InputActionReference positionAction, InputActionReference rotationAction)
    {
        var go = new GameObject(name);
        // Inactive while wiring, so the driver wakes with its inputs already bound.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        TrackedPoseDriver driver = go.AddComponent<TrackedPoseDriver>();
        driver.positionInput = new InputActionProperty(positionAction);
        driver.rotationInput = new InputActionProperty(rotationAction);
        driver.trackingType = TrackingType.RotationAndPosition;
        driver.updateType = UpdateType.UpdateAndBeforeRender;
        go.SetActive(true);
        return go.transform;
    }

    /// <summary>
    /// Joins one limb: the tip bone goes to the target and the middle joint bends towards the hint.
    /// A rotationWeight of 1 also turns the tip like the target, while 0 leaves its rotation to the
    /// animation. The constraint itself stays at full weight, so the limb is faded through the Rig
    /// above it.
    /// </summary>
    static TwoBoneIKConstraint CreateTwoBoneIK(Transform parent, string name, Transform root, Transform mid, Transform tip,
        Transform target, Transform hint, float rotationWeight)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        TwoBoneIKConstraint ik = go.AddComponent<TwoBoneIKConstraint>();
        // Taken by reference so that the assignments reach the component; with a plain local copy
        // of the struct they would be lost.
        ref TwoBoneIKConstraintData data = ref ik.data;
        data.root = root;
        data.mid = mid;
        data.tip = tip;
        data.target = target;
        data.hint = hint;
        data.targetPositionWeight = 1f;
        data.targetRotationWeight = rotationWeight;
        data.hintWeight = 1f;
        // Without kept offsets the tip goes exactly onto the target, so any correction has to be
        // in the target's own pose, as CreateHandAttach does for the hands.
        data.maintainTargetPositionOffset = false;
        data.maintainTargetRotationOffset = false;
        ik.weight = 1f;
        return ik;
    }

    static Transform NewChild(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    /// <summary>
    /// Call this once the constraints exist below the rig. The arm and leg rigs share one builder,
    /// so the second call adds its layer after the first and builds again with both.
    /// </summary>
    static void AppendRigLayer(GameObject avatar, Rig rig)
    {
        RigBuilder builder = avatar.GetComponent<RigBuilder>() ?? avatar.AddComponent<RigBuilder>();
        builder.layers.Add(new RigLayer(rig, true));
        builder.Build();
    }

    /// <summary>
    /// Works for both arms or for neither: one missing bone or hand target ends it before anything
    /// is created, and the locomotion's elbow hints and arm constraints then stay as they were.
    /// </summary>
    void BuildArmRig(GameObject? avatar, Animator? animator, Transform? leftTarget, Transform? rightTarget, QV_PlayerLocomotion? locomotion)
    {
        if (!Exists(avatar) || !Exists(animator))
            return;
        Transform? upperL = animator!.GetBoneTransform(HumanBodyBones.LeftUpperArm);
        Transform? lowerL = animator.GetBoneTransform(HumanBodyBones.LeftLowerArm);
        Transform? handL = animator.GetBoneTransform(HumanBodyBones.LeftHand);
        Transform? upperR = animator.GetBoneTransform(HumanBodyBones.RightUpperArm);
        Transform? lowerR = animator.GetBoneTransform(HumanBodyBones.RightLowerArm);
        Transform? handR = animator.GetBoneTransform(HumanBodyBones.RightHand);
        if (!Exists(upperL) || !Exists(lowerL) || !Exists(handL) || !Exists(upperR) || !Exists(lowerR) || !Exists(handR))
            return;
        if (!Exists(leftTarget) || !Exists(rightTarget))
            return;

        Transform rigObject = NewChild(avatar!.transform, "QV_ArmRig");
        Rig rig = rigObject.gameObject.AddComponent<Rig>();

        Transform hintL = NewChild(rigObject, "QV_ElbowHintL");
        // Starting at the elbow's present position keeps the model's own bend until the hint is
        // moved; the locomotion receives both hints below.
        hintL.position = lowerL!.position;
        Transform hintR = NewChild(rigObject, "QV_ElbowHintR");
        hintR.position = lowerR!.position;

        TwoBoneIKConstraint ikL = CreateTwoBoneIK(rigObject, "QV_IK_ArmL", upperL!, lowerL, handL!, leftTarget!, hintL, 1f);
        TwoBoneIKConstraint ikR = CreateTwoBoneIK(rigObject, "QV_IK_ArmR", upperR!, lowerR, handR!, rightTarget!, hintR, 1f);

        AppendRigLayer(avatar, rig);

        if (Exists(locomotion))
        {
            locomotion!.elbowHintL = hintL;
            locomotion.elbowHintR = hintR;
            locomotion.ikArmL = ikL;
            locomotion.ikArmR = ikR;
        }
    }

    /// <summary>
    /// Builds leg IK driven by targets that foot tracking moves, then hands those targets and the
    /// rest measurements to whichever tracking components are active. All six leg bones are needed
    /// for the rig.
    /// </summary>
    void BuildLegRig(GameObject? avatar, Animator? animator, QV_PlayerLocomotion? locomotion)
    {
        if (!Exists(avatar) || !Exists(animator))
            return;
        Transform? hipL = animator!.GetBoneTransform(HumanBodyBones.LeftUpperLeg);
        Transform? kneeL = animator.GetBoneTransform(HumanBodyBones.LeftLowerLeg);
        Transform? footL = animator.GetBoneTransform(HumanBodyBones.LeftFoot);
        Transform? hipR = animator.GetBoneTransform(HumanBodyBones.RightUpperLeg);
        Transform? kneeR = animator.GetBoneTransform(HumanBodyBones.RightLowerLeg);
        Transform? footR = animator.GetBoneTransform(HumanBodyBones.RightFoot);
        QV_PicoFBT? pico = QV_FootTrackingHandOver.FindFirstActive<QV_PicoFBT>();
        QV_ViveFBT? vive = QV_FootTrackingHandOver.FindFirstActive<QV_ViveFBT>();

        if (!Exists(hipL) || !Exists(kneeL) || !Exists(footL) || !Exists(hipR) || !Exists(kneeR) || !Exists(footR))
        {
            // The body tracking can still place whatever feet the model has, through the animator's own foot IK.
            if (pico is not null)
            {
                pico.leftAnkleTarget = Exists(footL) ? footL : null;
                pico.rightAnkleTarget = Exists(footR) ? footR : null;
                pico.locomotion = locomotion;
            }
            return;
        }

        Transform avatarRoot = avatar!.transform;
        Transform rigObject = NewChild(avatarRoot, "QV_LegRig");
        Rig rig = rigObject.gameObject.AddComponent<Rig>();
        // At zero the legs follow the animation alone; the rig takes hold only when its weight is
        // raised, which is why it is passed on as legRig.
        rig.weight = 0f;

        Transform targetL = NewChild(rigObject, "QV_LegTargetL");
        // The target begins at the foot's current pose, so raising the weight before any tracking
        // data arrives does not drag the foot to the avatar's origin.
        targetL.SetPositionAndRotation(footL!.position, footL.rotation);
        Transform targetR = NewChild(rigObject, "QV_LegTargetR");
        targetR.SetPositionAndRotation(footR!.position, footR.rotation);

        // A point in front of the knee tells the solver to bend the leg forwards. A hint lying on
        // the knee of a nearly straight leg would give no clear direction.
        Vector3 ahead = avatarRoot.forward * kneeHintForward;
        Transform kneeHintL = NewChild(rigObject, "QV_KneeHintL");
        kneeHintL.position = kneeL!.position + ahead;
        Transform kneeHintR = NewChild(rigObject, "QV_KneeHintR");
        kneeHintR.position = kneeR!.position + ahead;

        // One component that wants tracker rotation is enough to turn the feet by their targets,
        // for both legs alike.
        bool footRotation = (pico is not null && pico.footRotFromTracker) || (vive is not null && vive.footRotFromTracker);
        float rotationWeight = footRotation ? 1f : 0f;
        CreateTwoBoneIK(rigObject, "QV_IK_LegL", hipL!, kneeL, footL, targetL, kneeHintL, rotationWeight);
        CreateTwoBoneIK(rigObject, "QV_IK_LegR", hipR!, kneeR, footR, targetR, kneeHintR, rotationWeight);

        AppendRigLayer(avatar, rig);

        if (Exists(locomotion))
            locomotion!.legRig = rig;

        // World lengths below are divided by this to free them from the avatar's scale: a leg of
        // 0.96 at scale 1.2 is stored as 0.8. The lower limit prevents division by zero.
        float scaleY = MathF.Max(avatarRoot.localScale.Y, 0.0001f);
        // Removes the avatar's heading, so that flat times a foot's rotation is that foot's turn
        // relative to the body. With the avatar facing 90 degrees and a foot bone at 100 about the
        // vertical, 10 remain, and a later heading can be multiplied back in front.
        Quaternion flat = Quaternion.Inverse(Quaternion.LookRotation(avatarRoot.forward, Vector3.UnitY));
        float lengthL = Vector3.Distance(hipL!.position, kneeL.position) + Vector3.Distance(kneeL.position, footL.position);
        float lengthR = Vector3.Distance(hipR!.position, kneeR.position) + Vector3.Distance(kneeR.position, footR.position);

        var legs = new QV_FootTrackingHandOver.Legs
        {
            targetL = targetL, targetR = targetR, locomotion = locomotion,
            kneeHintL = kneeHintL, kneeHintR = kneeHintR, hipL = hipL, hipR = hipR, avatarRoot = avatarRoot,
            footL = footL, footR = footR, flatBiasL = flat * footL.rotation, flatBiasR = flat * footR.rotation,
            lengthL = lengthL / scaleY, lengthR = lengthR / scaleY, kneeHintDistance = kneeHintForward,
        };

        if (pico is not null)
        {
            QV_FootTrackingHandOver.Give(pico, legs);
            // Follows Give, so the measurement can rely on the legs already handed over.
            pico.MeasureFootYOffsets();
        }

        if (vive is not null)
        {
            // Climbs from the avatar to the mount and from there to the rig root to find the floor
            // height; without that chain the avatar's own origin counts as the floor.
            Transform? mount = Exists(locomotion) ? locomotion!.transform.parent : null;
            Transform? rigRoot = Exists(mount) ? mount!.parent : null;
            float floorY = Exists(rigRoot) ? rigRoot!.position.Y : avatarRoot.position.Y;
            QV_FootTrackingHandOver.Give(vive, legs);
            if (Exists(locomotion))
            {
                // An ankle source already assigned is kept; the locomotion's trackers only fill
                // the gaps, including proxies made at the start of the build.
                if (!Exists(vive.leftAnkleSource))
                    vive.leftAnkleSource = locomotion!.leftTracker;
                if (!Exists(vive.rightAnkleSource))
                    vive.rightAnkleSource = locomotion!.rightTracker;
            }
            // Height of the ankle above the floor in the model's standing pose, free of scale:
            // 0.12 above the floor at scale 1.2 gives 0.1. Both heights are set before the offsets
            // are measured.
            vive.restAnkleHeightL = (footL.position.Y - floorY) / scaleY;
            vive.restAnkleHeightR = (footR.position.Y - floorY) / scaleY;
            vive.MeasureFootYOffsets();
        }
    }

    /// <summary>
    /// Creates a trigger sphere that follows the limb and carries the strike settings. A missing
    /// bone or controller simply yields no hitbox.
    /// </summary>
    void AddLimbHitbox(Transform? parent, QV_WeaponDamage.StrikeType strikeType)
    {
        if (!Exists(parent))
            return;
        var go = new GameObject(string.Format("{0}_Hitbox", strikeType.ToString()));
        // Keeping the world transform stops the parent's scale from changing the sphere's size;
        // the next line then moves it onto the parent's origin.
        go.transform.SetParent(parent, true);
        go.transform.localPosition = Vector3.Zero;
        // The lookup gives a negative number for an unknown layer name, and the object then keeps
        // its default layer.
        int layer = LayerMask.NameToLayer("Weapon_Props");
        if (layer >= 0)
            go.layer = layer;

        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.radius = hitboxRadius;
        sphere.isTrigger = true;
        Rigidbody body = go.AddComponent<Rigidbody>();
        // Kinematic, because the limb moves the hitbox through its transform; the body is there
        // for trigger contacts, not to be pushed or to fall.
        body.isKinematic = true;
        body.useGravity = false;

        bool kick = strikeType == QV_WeaponDamage.StrikeType.LeftKick || strikeType == QV_WeaponDamage.StrikeType.RightKick;
        float damage = kick
            ? (profileKickDamage > 0f ? profileKickDamage : defaultKickDamage)
            : (profilePunchDamage > 0f ? profilePunchDamage : defaultPunchDamage);

        QV_WeaponDamage strike = go.AddComponent<QV_WeaponDamage>();
        strike.strikeType = strikeType;
        // A kick lands at whatever speed the button animation gives it, so its damage must not depend on it.
        strike.fixedDamage = kick;
        strike.applyKnockback = knockbackEnabled;
        // Despite its name this holds the damage itself: 15 with a profile multiplier of 1.2 gives
        // 18.
        strike.baseDamageMultiplier = damage * profileMeleeMultiplier;
        strike.minStrikeSpeed = strikeMinSpeed;
        strike.refStrikeSpeed = strikeRefSpeed;
        strike.maxStrikeMultiplier = strikeMaxMultiplier;
        strike.knockbackDist = playerKnockbackDist;
    }

    // Returns how many zones that take damage were made, so the build knows whether the body can be hurt at all.
    int BuildHitZones(Animator? animator)
    {
        if (!Exists(animator))
            return 0;
        int layer = LayerMask.NameToLayer("Player_Body");
        int damageZones = 0;

        Transform? neck = animator!.GetBoneTransform(HumanBodyBones.Neck);
        Transform? head = animator.GetBoneTransform(HumanBodyBones.Head);
        if (Exists(neck) && Exists(head))
        {
            // On the neck, not the head: the head bone is collapsed after the build and would take the zone with it.
            Vector3 toHead = head!.position - neck!.position;
            float length = toHead.Length();
            // If neck and head coincide the direction is zero rather than a division by zero, and
            // the zone is centred on the head bone.
            Vector3 d = length > 0.00001f ? toHead / length : Vector3.Zero;
            // Moves the centre beyond the head bone, away from the neck: with the head 0.10 above
            // the neck, it lies 0.18 above it. It is converted to neck space because the zone
            // hangs on that bone.
            Vector3 centre = head.position + d * 0.08f;
            if (QV_HitZone.CreateZone(neck, "Z_Head", true, false, false, 0.13f, neck.InverseTransformPoint(centre), layer, null, false, null) is not null)
                damageZones++;
        }

        Transform? trunk = animator.GetBoneTransform(HumanBodyBones.Spine);
        if (!Exists(trunk))
            trunk = animator.GetBoneTransform(HumanBodyBones.Chest);
        if (!Exists(trunk))
            trunk = animator.GetBoneTransform(HumanBodyBones.Hips);
        // Uses the first bone found of spine, chest and hips. Together with the head and both
        // thighs, a complete model reaches a count of four.
        if (Zone(trunk, "Z_Trunk", true, false, false, 0.26f, layer, null, false, null) is not null)
            damageZones++;
        if (Zone(animator.GetBoneTransform(HumanBodyBones.LeftUpperLeg), "Z_ThighL", true, false, false, 0.13f, layer, null, false, null) is not null)
            damageZones++;
        if (Zone(animator.GetBoneTransform(HumanBodyBones.RightUpperLeg), "Z_ThighR", true, false, false, 0.13f, layer, null, false, null) is not null)
            damageZones++;

        // Forearms and shins take no damage and block both melee and magic. They can carry a guard
        // model, with the hand or foot passed as the end bone, and are left out of the count.
        RegisterGuardVisual(Zone(animator.GetBoneTransform(HumanBodyBones.LeftLowerArm), "Z_ForeL", false, true, true, 0.09f, layer,
            guardForearmL, guardForearmLAtEnd, animator.GetBoneTransform(HumanBodyBones.LeftHand)));
        RegisterGuardVisual(Zone(animator.GetBoneTransform(HumanBodyBones.RightLowerArm), "Z_ForeR", false, true, true, 0.09f, layer,
            guardForearmR, guardForearmRAtEnd, animator.GetBoneTransform(HumanBodyBones.RightHand)));
        RegisterGuardVisual(Zone(animator.GetBoneTransform(HumanBodyBones.LeftLowerLeg), "Z_ShinL", false, true, true, 0.09f, layer,
            guardShinL, guardShinLAtEnd, animator.GetBoneTransform(HumanBodyBones.LeftFoot)));
        RegisterGuardVisual(Zone(animator.GetBoneTransform(HumanBodyBones.RightLowerLeg), "Z_ShinR", false, true, true, 0.09f, layer,
            guardShinR, guardShinRAtEnd, animator.GetBoneTransform(HumanBodyBones.RightFoot)));

        // Hands and feet block magic only. They are not counted either, so a model with nothing
        // but these and the guard zones returns 0 and keeps its usual damage handling.
        Zone(animator.GetBoneTransform(HumanBodyBones.LeftHand), "Z_HandL", false, false, true, 0.09f, layer, null, false, null);
        Zone(animator.GetBoneTransform(HumanBodyBones.RightHand), "Z_HandR", false, false, true, 0.09f, layer, null, false, null);
        Zone(animator.GetBoneTransform(HumanBodyBones.LeftFoot), "Z_FootL", false, false, true, 0.1f, layer, null, false, null);
        Zone(animator.GetBoneTransform(HumanBodyBones.RightFoot), "Z_FootR", false, false, true, 0.1f, layer, null, false, null);
        return damageZones;
    }

    /// <summary>
    /// Centres the zone on the bone itself and turns a guard or end bone that no longer exists into
    /// a true null before passing it on.
    /// </summary>
    static QV_HitZone? Zone(Transform? bone, string name, bool takesDamage, bool blocksMelee, bool blocksMagic, float radius,
        int layer, GameObject? guard, bool atEnd, Transform? endBone) =>
        QV_HitZone.CreateZone(bone, name, takesDamage, blocksMelee, blocksMagic, radius, Vector3.Zero, layer,
            Exists(guard) ? guard : null, atEnd, Exists(endBone) ? endBone : null);

    /// <summary>
    /// Collects the guard object held by the zone, not the one configured on this component, since
    /// that is the one to switch on and off.
    /// </summary>
    void RegisterGuardVisual(QV_HitZone? zone)
    {
        if (Exists(zone) && Exists(zone!.guardVisual))
            guardVisuals.Add(zone.guardVisual!);
    }

    /// <summary>
    /// Switches the body by renderer and the guards by whole object, under separate rules. With
    /// visible false, mixedReality true and guardShow at VR_MR, the body disappears and the guards
    /// stay; VR_Only would hide them too.
    /// </summary>
    public void ApplyVisibility(bool visible, bool mixedReality)
    {
        if (!Exists(avatarInstance))
            return;
        rendererScratch.Clear();
        avatarInstance!.GetComponentsInChildren(rendererScratch, true);
        for (int i = 0; i < rendererScratch.Count; i++)
        {
            Renderer r = rendererScratch[i];
            // Guard renderers are skipped so that hiding the body does not disable them; SetActive
            // below could not turn a disabled renderer back on.
            if (!IsUnderGuardVisual(r.transform))
                r.enabled = visible;
        }
        rendererScratch.Clear();

        bool guardsShown = guardShow == GuardShow.VR_MR
            || (guardShow == GuardShow.VR_Only && !mixedReality)
            || (guardShow == GuardShow.MR_Only && mixedReality);
        for (int i = 0; i < guardVisuals.Count; i++)
        {
            GameObject guard = guardVisuals[i];
            if (Exists(guard))
                guard.SetActive(guardsShown);
        }
    }

    /// <summary>
    /// Guards are attached within the avatar's hierarchy, so the renderer query finds them as well;
    /// this walks the list to tell them from the body, passing over entries that have been
    /// destroyed.
    /// </summary>
    bool IsUnderGuardVisual(Transform t)
    {
        for (int i = 0; i < guardVisuals.Count; i++)
        {
            GameObject guard = guardVisuals[i];
            if (Exists(guard) && t.IsChildOf(guard.transform))
                return true;
        }
        return false;
    }
}
