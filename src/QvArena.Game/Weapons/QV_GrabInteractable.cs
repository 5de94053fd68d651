namespace QvArena.Game;

/// <summary>Makes an object hoverable and selectable by a <see cref="QV_HandInteractor"/>, and holds it at the hand while selected.</summary>
/// <remarks>
/// The hold follows the selecting interactor's attach transform in Update while <see cref="trackPosition"/> and
/// <see cref="trackRotation"/> are on; a component that places the object itself (a pull, a bone-follow in LateUpdate)
/// switches them off or overrides the pose after it. One interactor selects at a time: a second one takes the object
/// over, and the first gets its select exit before the second its select enter.
/// </remarks>
public class QV_GrabInteractable : Behaviour
{
    public bool trackPosition = true;
    public bool trackRotation = true;

    // Listeners are the object's own components, subscribed while they are enabled; never copied, so a copy
    // starts with none and a kept copy keeps exactly the subscriptions its components made and took back.
    [field: NonSerialized] public event Action<QV_HandInteractor>? hoverEntered;
    [field: NonSerialized] public event Action<QV_HandInteractor>? hoverExited;
    [field: NonSerialized] public event Action<QV_HandInteractor>? selectEntered;
    [field: NonSerialized] public event Action<QV_HandInteractor>? selectExited;

    [NonSerialized] QV_HandInteractor? selector;
    [NonSerialized] int hovers;
    [NonSerialized] Rigidbody? body;

    /// <summary>The interactor that holds the object, or null.</summary>
    public QV_HandInteractor? selectingInteractor => selector;

    public bool isSelected => selector is not null;

    /// <summary>How many interactors hover the object now.</summary>
    public int hoverCount => hovers;

    protected override void Update()
    {
        if (selector is null || (!trackPosition && !trackRotation))
            return;
        Transform attach = selector.GetAttachTransform(this);
        if (trackPosition)
            transform.position = attach.position;
        if (trackRotation)
            transform.rotation = attach.rotation;
        // Held in the hand, a free body must not build up a fall between the steps that it would keep on release.
        if (!EngineObject.Exists(body))
            body = GetComponent<Rigidbody>();
        if (body is not null && EngineObject.Exists(body) && !body.isKinematic)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }

    // A disabled or destroyed object leaves every hand that holds it; hovers end from the interactors' side.
    protected override void OnDisable()
    {
        if (selector is not null)
            selector.Deselect();
        hovers = 0;
    }

    internal void RaiseHoverEntered(QV_HandInteractor interactor)
    {
        hovers++;
        hoverEntered?.Invoke(interactor);
    }

    internal void RaiseHoverExited(QV_HandInteractor interactor)
    {
        if (hovers > 0)
            hovers--;
        hoverExited?.Invoke(interactor);
    }

    internal void SetSelector(QV_HandInteractor? interactor) => selector = interactor;

    internal void RaiseSelectEntered(QV_HandInteractor interactor) => selectEntered?.Invoke(interactor);

    internal void RaiseSelectExited(QV_HandInteractor interactor) => selectExited?.Invoke(interactor);
}
