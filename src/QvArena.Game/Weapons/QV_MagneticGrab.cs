namespace QvArena.Game;

// Pulls a grabbed weapon to the hand, keeps it in the avatar's palm rather than on the raw controller, and throws it
// along the forearm one frame after the release, at the speed the hand had relative to the player.
public class QV_MagneticGrab : Behaviour
{
    const int SampleSlots = 5;
    const float ArriveDistance = 0.05f;
    const float MinSampleSpan = 0.001f;
    const float MinForearmLength = 0.00001f;
    const float ForearmDirectionMinSqr = 0.5f;
    const float VelocityDirectionMinSqr = 0.01f;
    const float HoverAmplitude = 0.3f;
    const float HoverDuration = 0.15f;
    const string AttachPointName = "Attach_Point";

    public float pullSpeed = 15f;
    public float throwBoneScale = 1.3f;
    public float throwStartOffset = 0.25f;
    public Vector3 throwRotFix = new(90f, 0f, 90f);
    public float palmForwardShare = 0.66f;
    public Vector3 palmLocalOffset = Vector3.Zero;
    public float fallDestroyY = -2f;
    public float outOfArenaMargin = 2f;
    public Vector3 attachRotFixRight = new(0f, 0f, 180f);
    public Vector3 attachRotFixLeft = new(90f, 0f, 0f);
    public QV_GrabInteractable? grabInteractable;
    // The handle of this component's own pull, never another's: not copied.
    [NonSerialized] public Coroutine? activePull;
    public Collider[] colliders = [];
    public QV_WeaponDamage? weaponDamage;
    public Transform? handBone;
    public Vector3 attachLocalOffset;
    public Quaternion attachLocalRotation;
    public bool isLeftHand;
    public Vector3[] velocitySamplePositions = new Vector3[SampleSlots];
    public float[] velocitySampleTimes = new float[SampleSlots];
    public int sampleIndex;
    public int sampleCount;
    public Transform? attachPoint;
    public bool useAttachPoint;
    public Transform? rigRoot;

    static readonly List<QV_WeaponDamage> strikerBuffer = new(StrikerCapacity);
    const int StrikerCapacity = 8;

    // Made once in the wake; a kept copy comes back with them, and a grab or throw then costs no new object.
    [NonSerialized] Action<QV_HandInteractor>? onHoverEntered;
    [NonSerialized] Action<QV_HandInteractor>? onSelectEntered;
    [NonSerialized] Action<QV_HandInteractor>? onSelectExited;
    [NonSerialized] Sequence? pull;
    [NonSerialized] Sequence? toss;
    // What the pull in progress flies to, and where that was a frame ago.
    [NonSerialized] Transform? pullAttach;
    [NonSerialized] Vector3 pullLastAttach;
    // What a release hands to the throw that follows it.
    [NonSerialized] Vector3 throwVelocity;
    [NonSerialized] Transform? throwReleaser;
    [NonSerialized] Vector3 throwOrigin;
    [NonSerialized] Vector3 throwForearm;
    [NonSerialized] Rigidbody? body;

    protected override void Awake()
    {
        gameObject.tag = "Weapon";
        int layer = LayerMask.NameToLayer("Weapon_Props");
        if (layer >= 0)
            gameObject.layer = layer;
        body = GetComponent<Rigidbody>();
        if (body is null)
        {
            body = gameObject.AddComponent<Rigidbody>();
            body.useGravity = true;
        }
        colliders = ActiveColliders();
        if (colliders.Length == 0)
        {
            gameObject.AddComponent<BoxCollider>();
            colliders = ActiveColliders();
        }

        grabInteractable = GetComponent<QV_GrabInteractable>();
        weaponDamage = GetComponent<QV_WeaponDamage>();
        attachPoint = FindChildByName(transform, AttachPointName);

        onHoverEntered = HandleHoverEntered;
        onSelectEntered = HandleSelectEntered;
        onSelectExited = HandleSelectExited;
        pull = PullSequence();
        toss = ThrowSequence();
        // Touched here, while the weapons are made with the scene, so that the first grab of a match makes no list.
        strikerBuffer.EnsureCapacity(StrikerCapacity);
    }

    protected override void OnEnable()
    {
        if (grabInteractable is null)
            return;
        grabInteractable.hoverEntered += onHoverEntered;
        grabInteractable.selectEntered += onSelectEntered;
        grabInteractable.selectExited += onSelectExited;
    }

    protected override void OnDisable()
    {
        if (grabInteractable is not null)
        {
            grabInteractable.hoverEntered -= onHoverEntered;
            grabInteractable.selectEntered -= onSelectEntered;
            grabInteractable.selectExited -= onSelectExited;
        }
        // Its routines end with the object; the handle must not read as a pull in progress when it comes back.
        activePull = null;
    }

    protected override void Update()
    {
        if (handBone is not null)
            return;
        Vector3 p = transform.position;
        if (p.Y < fallDestroyY)
        {
            Destroy(gameObject);
            return;
        }
        QV_SafeSpawner? spawner = QV_SafeSpawner.Instance;
        if (!EngineObject.Exists(spawner))
            return;
        Vector3 centre = spawner!.transform.position;
        float dx = p.X - centre.X;
        float dz = p.Z - centre.Z;
        float limit = spawner.arenaRadius + outOfArenaMargin;
        if (dx * dx + dz * dz > limit * limit)
            Destroy(gameObject);
    }

    protected override void LateUpdate()
    {
        Transform? bone = handBone;
        if (bone is null)
            return;
        if (useAttachPoint && EngineObject.Exists(attachPoint))
            PlaceByAttachPoint(bone);
        else
            transform.SetPositionAndRotation(bone.TransformPoint(attachLocalOffset), bone.rotation * attachLocalRotation);

        Vector3 sample = EngineObject.Exists(rigRoot) ? rigRoot!.InverseTransformPoint(transform.position) : transform.position;
        velocitySamplePositions[sampleIndex] = sample;
        // Real time: a throw during slow motion keeps the speed the player's arm really had.
        velocitySampleTimes[sampleIndex] = Time.unscaledTime;
        sampleIndex = (sampleIndex + 1) % SampleSlots;
        sampleCount = Math.Min(sampleCount + 1, SampleSlots);
    }

    void PlaceByAttachPoint(Transform bone)
    {
        Vector3 fix = isLeftHand ? attachRotFixLeft : attachRotFixRight;
        Quaternion boneRotation = bone.rotation;
        Quaternion r = Quaternion.Inverse(transform.rotation) * attachPoint!.rotation;
        transform.rotation = boneRotation * Quaternion.Euler(fix) * Quaternion.Inverse(r);

        Vector3 bonePosition = bone.position;
        Vector3 palm = bonePosition;
        Transform? knuckle = isLeftHand ? QV_PlayerLocomotion.KnuckleLeft : QV_PlayerLocomotion.KnuckleRight;
        if (EngineObject.Exists(knuckle))
            palm += palmForwardShare * (knuckle!.position - bonePosition);
        palm += boneRotation * palmLocalOffset;
        transform.position += palm - attachPoint.position;
    }

    void HandleHoverEntered(QV_HandInteractor interactor) => QV_Haptics.Pulse(true, true, HoverAmplitude, HoverDuration);

    void HandleSelectEntered(QV_HandInteractor interactor)
    {
        Transform from = interactor.transform;
        isLeftHand = IsLeftSide(from);
        rigRoot = FindRigRoot(from);
        handBone = null;
        SetCollidersTrigger(true);
        if (weaponDamage is not null)
        {
            weaponDamage.isHeld = true;
            weaponDamage.isSpawning = false;
        }
        gameObject.GetComponentsInChildren(strikerBuffer, true);
        for (int i = 0; i < strikerBuffer.Count; i++)
            strikerBuffer[i].isSpawning = false;
        strikerBuffer.Clear();

        // A pull in progress gives way to this one.
        pull ??= PullSequence();
        pullAttach = interactor.GetAttachTransform(grabInteractable);
        // Stored before the start: a weapon already in the hand arrives within the start and clears it.
        activePull = pull.Handle;
        pull.Start();
    }

    void HandleSelectExited(QV_HandInteractor interactor)
    {
        Transform? bone = handBone;
        bool wasAttached = bone is not null;

        Vector3 v = Vector3.Zero;
        if (wasAttached && sampleCount > 1)
        {
            int newest = (sampleIndex + SampleSlots - 1) % SampleSlots;
            int oldest = (sampleIndex + SampleSlots - sampleCount) % SampleSlots;
            float dt = velocitySampleTimes[newest] - velocitySampleTimes[oldest];
            if (dt > MinSampleSpan)
            {
                v = (velocitySamplePositions[newest] - velocitySamplePositions[oldest]) / dt;
                if (EngineObject.Exists(rigRoot))
                    v = rigRoot!.TransformVector(v);
            }
        }

        Vector3 origin = wasAttached ? bone!.position : transform.position;
        Vector3 direction = Vector3.Zero;
        Transform? forearm = wasAttached ? bone!.parent : null;
        if (forearm is not null)
        {
            Vector3 along = bone!.position - forearm.position;
            float length = along.Length();
            if (length > MinForearmLength)
                direction = along / length;
        }

        Transform? releaser = EngineObject.Exists(interactor) ? interactor.transform : null;

        handBone = null;
        if (activePull is not null)
            pull?.Stop();
        activePull = null;
        SetCollidersTrigger(false);
        if (weaponDamage is not null)
            weaponDamage.isHeld = false;
        SetTracking(true);

        Rigidbody? rb = Body();
        if (rb is null)
            return;
        rb.isKinematic = false;
        rb.useGravity = true;
        if (wasAttached && gameObject.activeInHierarchy)
        {
            throwVelocity = v;
            throwReleaser = releaser;
            throwOrigin = origin;
            throwForearm = direction;
            (toss ??= ThrowSequence()).Start();
        }
    }

    // The flight to the hand on scaled time, from the frame of the grab; then the weapon sits in the palm.
    Sequence PullSequence() => new Sequence(this)
        .Do(() => BeginPull(pullAttach, out pullLastAttach))
        .While(() => StepPull(pullAttach, ref pullLastAttach))
        .Do(() => FinishPull(pullAttach));

    // A frame after the release, so that a weapon grabbed again at once is not thrown.
    Sequence ThrowSequence() => new Sequence(this)
        .NextFrame()
        .Do(() => Throw(throwVelocity, throwReleaser, throwOrigin, throwForearm));

    void BeginPull(Transform? attach, out Vector3 lastAttach)
    {
        Rigidbody? rb = Body();
        if (rb is not null)
            rb.isKinematic = true;
        SetTracking(false);
        lastAttach = EngineObject.Exists(attach) ? attach!.position : Vector3.Zero;
    }

    // One frame of the flight; false once the weapon has arrived or the hand's attach point is gone.
    bool StepPull(Transform? attach, ref Vector3 lastAttach)
    {
        if (!EngineObject.Exists(attach))
            return false;
        Vector3 target = attach!.position;
        if (Vector3.Distance(transform.position, target) <= ArriveDistance)
            return false;
        float k = Math.Clamp(Time.deltaTime * pullSpeed, 0f, 1f);
        // Carried along with the hand first, so a hand that moves away does not outrun the pull.
        Vector3 p = transform.position + (target - lastAttach);
        transform.position = Vector3.Lerp(p, target, k);
        transform.rotation = Quaternion.Slerp(transform.rotation, attach.rotation, k);
        lastAttach = target;
        return true;
    }

    void FinishPull(Transform? attach)
    {
        if (EngineObject.Exists(attach))
            transform.position = attach!.position;
        SetTracking(true);
        Rigidbody? rb = Body();
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        activePull = null;
        AttachToHandBone();
    }

    void AttachToHandBone()
    {
        Transform? bone = isLeftHand ? QV_PlayerLocomotion.HandBoneLeft : QV_PlayerLocomotion.HandBoneRight;
        if (EngineObject.Exists(bone) && grabInteractable is not null && grabInteractable.isSelected)
        {
            useAttachPoint = EngineObject.Exists(attachPoint);
            if (!useAttachPoint)
            {
                attachLocalOffset = bone!.InverseTransformPoint(transform.position);
                attachLocalRotation = Quaternion.Inverse(bone.rotation) * transform.rotation;
            }
            handBone = bone;
            sampleIndex = 0;
            sampleCount = 0;
            Rigidbody? rb = Body();
            if (rb is not null)
                rb.useGravity = false;
            return;
        }
        SetTracking(true);
    }

    void Throw(Vector3 v, Transform? releaser, Vector3 origin, Vector3 forearm)
    {
        if (grabInteractable is not null && grabInteractable.isSelected)
            return;
        Vector3 direction;
        if (forearm.LengthSquared() > ForearmDirectionMinSqr)
            direction = forearm;
        else if (EngineObject.Exists(releaser))
            direction = releaser!.forward;
        else if (v.LengthSquared() > VelocityDirectionMinSqr)
            direction = Vector3.Normalize(v);
        else
            direction = transform.forward;

        Rigidbody? rb = Body();
        if (rb is null)
            return;
        transform.SetPositionAndRotation(origin + direction * throwStartOffset,
            Quaternion.LookRotation(direction, Vector3.up) * Quaternion.Euler(throwRotFix));
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.velocity = direction * (v.Length() * throwBoneScale);
        rb.angularVelocity = Vector3.Zero;
    }

    void SetCollidersTrigger(bool trigger)
    {
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] is not null)
                colliders[i].isTrigger = trigger;
        }
    }

    void SetTracking(bool on)
    {
        if (grabInteractable is null)
            return;
        grabInteractable.trackPosition = on;
        grabInteractable.trackRotation = on;
    }

    Rigidbody? Body()
    {
        if (!EngineObject.Exists(body))
            body = GetComponent<Rigidbody>();
        return EngineObject.Exists(body) ? body : null;
    }

    // Read from the objects' own switches: while a copy wakes, its children are not yet marked active in the
    // hierarchy, and a search for active ones alone would miss every collider below the root.
    Collider[] ActiveColliders()
    {
        Collider[] all = GetComponentsInChildren<Collider>(true);
        int kept = 0;
        for (int i = 0; i < all.Length; i++)
        {
            if (SwitchedOnUpTo(all[i].transform, transform))
                all[kept++] = all[i];
        }
        if (kept < all.Length)
            Array.Resize(ref all, kept);
        return all;
    }

    static bool SwitchedOnUpTo(Transform t, Transform root)
    {
        for (Transform? k = t; k is not null && !ReferenceEquals(k, root); k = k.parent)
        {
            if (!k.gameObject.activeSelf)
                return false;
        }
        return true;
    }

    // Inactive children count: a designer may switch the point's object off without losing the grip.
    static Transform? FindChildByName(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.gameObject.name == name)
                return child;
            Transform? deeper = FindChildByName(child, name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    // The first name up the hierarchy that tells a side decides; a name with both words counts as left.
    static bool IsLeftSide(Transform t)
    {
        for (Transform? k = t; k is not null; k = k.parent)
        {
            string n = k.gameObject.name;
            if (n.Contains("left", StringComparison.OrdinalIgnoreCase))
                return true;
            if (n.Contains("right", StringComparison.OrdinalIgnoreCase))
                return false;
        }
        return false;
    }

    internal static Transform? FindRigRoot(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.parent)
        {
            if (t.GetComponent<CharacterController>() is not null)
                return t;
        }
        return null;
    }
}
