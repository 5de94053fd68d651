using QvArena.Engine.Rendering;

namespace QvArena.Game;

// Shows a controller's ray only while it is of use: on a UI panel, or on a grabbable weapon while the hand is empty.
// Every gate adds its UI hovers to one shared count, which keeps the kick buttons quiet while a panel is pointed at.
public class QV_LaserGate : Behaviour
{
    public Behaviour? interactor;
    public Behaviour? lineVisual;
    public Renderer? lineRenderer;
    public QV_HandInteractor? uiHoverInteractor;
    public int localUiHoverCount;
    public int weaponHoverCount;
    public static int UiHoverCount;
    public QV_HandInteractor? baseInteractor;
    public bool forceOff;

    // The weapons counted in weaponHoverCount, so that the exit of one destroyed while hovered still takes it off:
    // by then its components no longer answer a search.
    // Room for the weapons one ray can rest on at once, so that the first hover of a match makes no list.
    readonly List<QV_GrabInteractable> hoveredWeapons = new(HoveredCapacity);
    const int HoveredCapacity = 4;
    [NonSerialized] Action<GameObject>? onUiEntered;
    [NonSerialized] Action<GameObject>? onUiExited;
    [NonSerialized] Action<QV_GrabInteractable>? onHoverEntered;
    [NonSerialized] Action<QV_GrabInteractable>? onHoverExited;
    [NonSerialized] Action<QV_GrabInteractable>? onSelectEntered;
    [NonSerialized] Action<QV_GrabInteractable>? onSelectExited;
    [NonSerialized] Action<Scene, LoadSceneMode>? onSceneLoaded;
    [NonSerialized] QV_HandInteractor? uiAttached;
    [NonSerialized] QV_HandInteractor? baseAttached;

    public bool IsHoveringUI => localUiHoverCount > 0;

    protected override void Awake()
    {
        onUiEntered = HandleUIHoverEntered;
        onUiExited = HandleUIHoverExited;
        onHoverEntered = HandleHoverEntered;
        onHoverExited = HandleHoverExited;
        onSelectEntered = HandleSelectEntered;
        onSelectExited = HandleSelectExited;
        onSceneLoaded = HandleSceneLoaded;
    }

    public void SetForceOff(bool value)
    {
        forceOff = value;
        RefreshVisibility();
    }

    public void RefreshVisibility()
    {
        bool handEmpty = !EngineObject.Exists(baseInteractor) || !baseInteractor!.hasSelection;
        bool visible = !forceOff && (localUiHoverCount > 0 || (handEmpty && weaponHoverCount > 0));
        if (EngineObject.Exists(lineVisual) && lineVisual!.enabled != visible)
            lineVisual.enabled = visible;
        if (EngineObject.Exists(lineRenderer) && lineRenderer!.enabled != visible)
            lineRenderer.enabled = visible;
    }

    protected override void OnEnable()
    {
        // One interactor type carries both sides here: the UI side is the ray's pointer, the base side hover and select.
        QV_HandInteractor? found = FindInteractor();
        uiHoverInteractor = found is not null && found.enableUIInteraction ? found : null;
        if (uiHoverInteractor is not null)
        {
            uiHoverInteractor.uiHoverEntered += onUiEntered;
            uiHoverInteractor.uiHoverExited += onUiExited;
            uiAttached = uiHoverInteractor;
        }
        baseInteractor = found;
        if (baseInteractor is not null)
        {
            baseInteractor.hoverEntered += onHoverEntered;
            baseInteractor.hoverExited += onHoverExited;
            baseInteractor.selectEntered += onSelectEntered;
            baseInteractor.selectExited += onSelectExited;
            baseAttached = baseInteractor;
        }

        lineRenderer = null;
        if (EngineObject.Exists(lineVisual))
            lineRenderer = lineVisual!.GetComponent<Renderer>();
        if (lineRenderer is null)
            lineRenderer = GetComponent<Renderer>();

        localUiHoverCount = 0;
        weaponHoverCount = 0;
        hoveredWeapons.Clear();
        RefreshVisibility();
        SceneManager.sceneLoaded += onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (uiAttached is not null)
        {
            uiAttached.uiHoverEntered -= onUiEntered;
            uiAttached.uiHoverExited -= onUiExited;
            uiAttached = null;
        }
        if (baseAttached is not null)
        {
            baseAttached.hoverEntered -= onHoverEntered;
            baseAttached.hoverExited -= onHoverExited;
            baseAttached.selectEntered -= onSelectEntered;
            baseAttached.selectExited -= onSelectExited;
            baseAttached = null;
        }
        SceneManager.sceneLoaded -= onSceneLoaded;
        GiveBackUiHovers();
    }

    QV_HandInteractor? FindInteractor()
    {
        if (interactor is QV_HandInteractor own && EngineObject.Exists(own))
            return own;
        if (EngineObject.Exists(interactor))
        {
            QV_HandInteractor? beside = interactor!.GetComponent<QV_HandInteractor>();
            if (beside is not null)
                return beside;
        }
        return GetComponent<QV_HandInteractor>();
    }

    void GiveBackUiHovers()
    {
        UiHoverCount = Math.Max(0, UiHoverCount - localUiHoverCount);
        localUiHoverCount = 0;
        weaponHoverCount = 0;
        hoveredWeapons.Clear();
    }

    void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single)
            return;
        GiveBackUiHovers();
        RefreshVisibility();
    }

    void HandleUIHoverEntered(GameObject target)
    {
        localUiHoverCount++;
        UiHoverCount++;
        RefreshVisibility();
    }

    void HandleUIHoverExited(GameObject target)
    {
        if (localUiHoverCount > 0)
        {
            localUiHoverCount--;
            if (UiHoverCount > 0)
                UiHoverCount--;
        }
        RefreshVisibility();
    }

    void HandleHoverEntered(QV_GrabInteractable interactable)
    {
        if (!IsWeapon(interactable))
            return;
        weaponHoverCount++;
        hoveredWeapons.Add(interactable);
        RefreshVisibility();
    }

    void HandleHoverExited(QV_GrabInteractable interactable)
    {
        // By reference: List.Remove would make the type's default comparer on its first use, mid-match.
        int index = -1;
        for (int i = 0; i < hoveredWeapons.Count && index < 0; i++)
        {
            if (ReferenceEquals(hoveredWeapons[i], interactable))
                index = i;
        }
        if (index < 0)
            return;
        hoveredWeapons.RemoveAt(index);
        if (weaponHoverCount > 0)
            weaponHoverCount--;
        RefreshVisibility();
    }

    // Grabbing hides a ray that showed for the weapon; letting go shows it again.
    void HandleSelectEntered(QV_GrabInteractable interactable) => RefreshVisibility();

    void HandleSelectExited(QV_GrabInteractable interactable) => RefreshVisibility();

    static bool IsWeapon(QV_GrabInteractable? interactable)
        => EngineObject.Exists(interactable) && interactable!.GetComponentInParent<QV_MagneticGrab>() is not null;
}
