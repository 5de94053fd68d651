using QvArena.Engine.Input;
using QvArena.Engine.UI;

namespace QvArena.Game;

/// <summary>A hand's interactor: hovers the grabbable it touches or points at, selects it on a grip press and lets it go on release.</summary>
/// <remarks>
/// Each Update, in this order: the hover target is found (an interactable within <see cref="directRadius"/> of the
/// attach point, else the first solid collider along the ray from this object's forward, when it belongs to an
/// interactable); a hover change raises the old target's exit before the new one's enter; then a held selection is
/// let go when the select button is up, and a press of the button selects the hovered target.
/// With <see cref="enableUIInteraction"/> the ray also drives a UI pointer, whose hover enters and exits are passed on.
/// </remarks>
public class QV_HandInteractor : Behaviour
{
    public InputActionReference? selectAction;
    public Transform? attachTransform;
    public bool enableUIInteraction = true;
    public float maxRaycastDistance = 10f;
    public float rayRadius = 0.05f;
    public float directRadius = 0.1f;
    public int interactionLayers = PhysicsWorld.AllLayers;

    // Kept in step with the selection; code that only needs to know whether the hand is busy reads this.
    public bool hasSelection;

    /// <summary>How far along the ray the pointer stops this frame: at UI, an interactable or a surface, else at its full length.</summary>
    public float rayHitDistance;

    [field: NonSerialized] public event Action<QV_GrabInteractable>? hoverEntered;
    [field: NonSerialized] public event Action<QV_GrabInteractable>? hoverExited;
    [field: NonSerialized] public event Action<QV_GrabInteractable>? selectEntered;
    [field: NonSerialized] public event Action<QV_GrabInteractable>? selectExited;
    [field: NonSerialized] public event Action<GameObject>? uiHoverEntered;
    [field: NonSerialized] public event Action<GameObject>? uiHoverExited;

    [NonSerialized] QV_GrabInteractable? hovered;
    [NonSerialized] QV_GrabInteractable? selected;
    [NonSerialized] UIPointer? pointer;
    [NonSerialized] Action<UIPointer, GameObject>? onPointerEntered;
    [NonSerialized] Action<UIPointer, GameObject>? onPointerExited;
    readonly List<Collider> overlapBuffer = new(OverlapCapacity);

    const int OverlapCapacity = 16;

    /// <summary>The held interactable, or null.</summary>
    public QV_GrabInteractable? selection => selected;

    /// <summary>The interactable hovered now, or null.</summary>
    public QV_GrabInteractable? hoverTarget => hovered;

    /// <summary>The UI pointer of the ray once the interactor has been enabled with UI interaction, else null.</summary>
    public UIPointer? uiPointer => pointer;

    /// <summary>Where a held interactable is placed: the attach transform, or this object when there is none.</summary>
    public Transform GetAttachTransform(QV_GrabInteractable? interactable)
        => attachTransform is not null && EngineObject.Exists(attachTransform) ? attachTransform : transform;

    protected override void Awake()
    {
        onPointerEntered = OnPointerEntered;
        onPointerExited = OnPointerExited;
    }

    // The pointer is made once and only switched with the interactor: the caster switches the hand off for every
    // charge, and a new pointer each time would be garbage.
    protected override void OnEnable()
    {
        selectAction?.action?.Enable();
        if (enableUIInteraction && pointer is null)
        {
            pointer = UIPointerSystem.AddRayPointer(gameObject.name);
            pointer.hoverEntered += onPointerEntered;
            pointer.hoverExited += onPointerExited;
        }
        if (pointer is not null)
        {
            pointer.enabled = true;
            FeedPointer();
        }
    }

    // A switched-off pointer ends its UI hover in the next input slot, and the exit still reaches the listeners.
    protected override void OnDisable()
    {
        SetHover(null);
        Deselect();
        if (pointer is not null)
            pointer.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (pointer is null)
            return;
        UIPointerSystem.RemovePointer(pointer);
        pointer.hoverEntered -= onPointerEntered;
        pointer.hoverExited -= onPointerExited;
        pointer = null;
    }

    protected override void Update()
    {
        SetHover(FindTarget());

        InputAction? action = selectAction?.action;
        // Without a select button the selection is held until code lets it go.
        if (selected is not null && action is not null && !action.IsPressed())
            Deselect();
        if (selected is null && hovered is not null && action is not null && action.WasPressedThisFrame())
            Select(hovered);

        FeedPointer();
    }

    // The pointer system reads the ray in the next frame's input slot, from where the hand ended this frame.
    void FeedPointer()
    {
        if (pointer is null)
            return;
        pointer.SetRay(transform.position, transform.forward, false);
        if (pointer.isOverUI && pointer.hitDistance < rayHitDistance)
            rayHitDistance = pointer.hitDistance;
    }

    QV_GrabInteractable? FindTarget()
    {
        rayHitDistance = maxRaycastDistance;
        Vector3 near = GetAttachTransform(null).position;
        PhysicsWorld.OverlapSphere(near, directRadius, overlapBuffer, interactionLayers, QueryTriggerInteraction.Ignore);
        QV_GrabInteractable? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < overlapBuffer.Count; i++)
        {
            QV_GrabInteractable? candidate = InteractableOf(overlapBuffer[i]);
            if (candidate is null)
                continue;
            float d = Vector3.DistanceSquared(near, candidate.transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        overlapBuffer.Clear();
        if (best is not null)
        {
            rayHitDistance = 0f;
            return best;
        }

        if (!PhysicsWorld.SphereCast(transform.position, rayRadius, transform.forward, out RaycastHit hit, maxRaycastDistance,
                interactionLayers, QueryTriggerInteraction.Ignore))
            return null;
        rayHitDistance = hit.distance;
        return InteractableOf(hit.collider);
    }

    static QV_GrabInteractable? InteractableOf(Collider? c)
    {
        if (c is null)
            return null;
        QV_GrabInteractable? interactable = c.GetComponentInParent<QV_GrabInteractable>();
        return interactable is not null && interactable.isActiveAndEnabled ? interactable : null;
    }

    void SetHover(QV_GrabInteractable? target)
    {
        if (ReferenceEquals(target, hovered))
            return;
        QV_GrabInteractable? old = hovered;
        hovered = target;
        if (old is not null)
        {
            old.RaiseHoverExited(this);
            hoverExited?.Invoke(old);
        }
        if (target is not null)
        {
            target.RaiseHoverEntered(this);
            hoverEntered?.Invoke(target);
        }
    }

    /// <summary>Takes hold of an interactable, first letting go of what this hand held and taking it from another hand.</summary>
    public void Select(QV_GrabInteractable interactable)
    {
        if (!EngineObject.Exists(interactable) || ReferenceEquals(selected, interactable))
            return;
        Deselect();
        QV_HandInteractor? other = interactable.selectingInteractor;
        if (other is not null)
            other.Deselect();
        selected = interactable;
        hasSelection = true;
        interactable.SetSelector(this);
        selectEntered?.Invoke(interactable);
        interactable.RaiseSelectEntered(this);
    }

    /// <summary>Lets go of the held interactable, if any.</summary>
    public void Deselect()
    {
        QV_GrabInteractable? old = selected;
        if (old is null)
            return;
        selected = null;
        hasSelection = false;
        if (ReferenceEquals(old.selectingInteractor, this))
            old.SetSelector(null);
        selectExited?.Invoke(old);
        old.RaiseSelectExited(this);
    }

    void OnPointerEntered(UIPointer p, GameObject target) => uiHoverEntered?.Invoke(target);

    void OnPointerExited(UIPointer p, GameObject target) => uiHoverExited?.Invoke(target);
}
