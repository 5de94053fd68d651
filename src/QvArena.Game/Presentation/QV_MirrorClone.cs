using QvArena.Engine.Rendering;

namespace QvArena.Game;

// A second copy of the avatar model on a layer of its own, posed after every frame update like the live avatar, so
// that the mirror camera, restricted to that layer, shows a whole body: the live avatar's head is collapsed for the
// first-person view, and the copy takes bone positions and rotations but never bone scales.
public class QV_MirrorClone : Behaviour
{
    public QV_SimpleMirror? mirror;
    public string mirrorLayerName = "mirror_layer";
    public string mirrorCameraName = "MirrorCamera";
    public GameObject? cloneRoot;
    public Transform[]? sourceBones;
    public Transform[]? cloneBones;
    public Transform? sourceRoot;

    protected override void Start()
    {
        QV_AvatarBuilder? builder = QV_AvatarBuilder.Instance;
        if (!Exists(builder) || !Exists(builder!.nakedPrefab) || !Exists(builder.avatarInstance))
            return;
        GameObject live = builder.avatarInstance!;
        sourceRoot = live.transform;
        if (live.GetComponentInChildren<Animator>() is null)
            return;

        int layer = LayerMask.NameToLayer(mirrorLayerName);

        GameObject copy = Instantiate(builder.nakedPrefab!);
        cloneRoot = copy;
        Collider[] colliders = copy.GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++)
            Destroy(colliders[i]);
        copy.name = "MirrorClone";
        copy.transform.SetParent(sourceRoot.parent, false);
        copy.transform.localPosition = sourceRoot.localPosition;
        copy.transform.localRotation = sourceRoot.localRotation;
        copy.transform.localScale = sourceRoot.localScale;

        // Posed from the live avatar alone; its own animation would fight the copied pose.
        Animator? ownAnimator = copy.GetComponentInChildren<Animator>(true);
        if (ownAnimator is not null)
            ownAnimator.enabled = false;

        if (layer >= 0)
            SetLayer(copy.transform, layer);

        var firstByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        RecordNames(copy.transform, firstByName);
        var sources = new List<Transform>();
        var clones = new List<Transform>();
        Pair(sourceRoot, false, firstByName, sources, clones);
        sourceBones = sources.ToArray();
        cloneBones = clones.ToArray();

        Camera? cam = FindMirrorCamera();
        if (layer >= 0 && cam is not null)
            cam.cullingMask = 1 << layer;
    }

    protected override void LateUpdate()
    {
        if (sourceBones is null || cloneBones is null)
            return;
        if (Exists(sourceRoot) && Exists(cloneRoot))
        {
            Transform root = cloneRoot!.transform;
            root.SetPositionAndRotation(sourceRoot!.position, sourceRoot.rotation);
            // Carries the height calibration's scale of the body.
            root.localScale = sourceRoot.localScale;
        }
        // Pairs run parents before children, so each child is placed under its parent's final pose.
        for (int i = 0; i < sourceBones.Length; i++)
        {
            Transform source = sourceBones[i];
            Transform clone = cloneBones[i];
            if (Exists(source) && Exists(clone))
                clone.SetPositionAndRotation(source.position, source.rotation);
        }
    }

    protected override void OnDestroy()
    {
        if (Exists(cloneRoot))
            Destroy(cloneRoot!);
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    // Hierarchy order, parents before children; a repeated name keeps its first bearer.
    static void RecordNames(Transform t, Dictionary<string, Transform> firstByName)
    {
        firstByName.TryAdd(t.name, t);
        for (int i = 0; i < t.childCount; i++)
            RecordNames(t.GetChild(i), firstByName);
    }

    // A bone of zero scale is the head the builder collapsed onto the neck for the first-person view: it and every
    // part below it sit on the neck in the live avatar, so copying their poses would sink the copy's head into its
    // chest and pull its face inside. They stay unpaired and keep the model's pose under the posed neck.
    static void Pair(Transform live, bool collapsed, Dictionary<string, Transform> firstByName, List<Transform> sources, List<Transform> clones)
    {
        Vector3 s = live.localScale;
        collapsed |= s.X == 0f || s.Y == 0f || s.Z == 0f;
        if (!collapsed && firstByName.TryGetValue(live.name, out Transform? namesake))
        {
            sources.Add(live);
            clones.Add(namesake);
        }
        for (int i = 0; i < live.childCount; i++)
            Pair(live.GetChild(i), collapsed, firstByName, sources, clones);
    }

    Camera? FindMirrorCamera()
    {
        QV_SimpleMirror? found = Exists(mirror) ? mirror : FindObjectOfType<QV_SimpleMirror>();
        Camera? cam = Exists(found) ? found!.GetComponentInChildren<Camera>() : null;
        if (cam is not null)
            return cam;
        GameObject? named = GameObject.Find(mirrorCameraName);
        return Exists(named) ? named!.GetComponent<Camera>() : null;
    }
}
