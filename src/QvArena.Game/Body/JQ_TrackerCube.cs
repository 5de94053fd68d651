using System.Text;
using QvArena.Engine.Input;
using QvArena.Engine.Rendering;

namespace QvArena.Game;

/// <summary>A diagnostic cube that follows a tracker's pose actions, shows its tracked state in colour and logs a status line at an interval.</summary>
public class JQ_TrackerCube : Behaviour
{
    public const string LogTag = "[JQ_CUBO] ";

    public InputActionReference? positionAction;
    public InputActionReference? rotationAction;
    public InputActionReference? isTrackedAction;
    public bool useLocalSpace = true;
    public float logInterval = 1f;
    public Renderer? cubeRenderer;
    public float logTimer;

    // Reused for every status line, so only the logged string itself is new.
    [NonSerialized] readonly StringBuilder line = new(128);

    protected override void Awake() => cubeRenderer = GetComponentInChildren<Renderer>();

    protected override void OnEnable()
    {
        EnableAction(positionAction);
        EnableAction(rotationAction);
        EnableAction(isTrackedAction);
    }

    static void EnableAction(InputActionReference? reference)
    {
        // Enable on an action already on changes nothing but records this cube as one of the holders keeping it on,
        // so the action stays on while the cube is there, whoever else let it go.
        reference?.action?.Enable();
    }

    /// <summary>True when the reference leads to an action with at least one bound control present now.</summary>
    public static bool IsBindingResolved(InputActionReference? reference)
    {
        InputAction? action = reference?.action;
        return action is not null && action.bindingCount > 0;
    }

    // After every frame update, so the cube shows the pose that the frame's other components acted on.
    protected override void LateUpdate()
    {
        bool positionOk = IsBindingResolved(positionAction);
        bool rotationOk = IsBindingResolved(rotationAction);

        if (positionOk)
        {
            Vector3 p = positionAction!.action!.ReadValue<Vector3>();
            if (useLocalSpace)
                transform.localPosition = p;
            else
                transform.position = p;
        }
        if (rotationOk)
        {
            Quaternion q = rotationAction!.action!.ReadValue<Quaternion>();
            if (useLocalSpace)
                transform.localRotation = q;
            else
                transform.rotation = q;
        }

        // 1 tracked, 0 not tracked, -1 no data.
        int tracked = -1;
        InputAction? trackedAction = isTrackedAction?.action;
        if (trackedAction is not null)
        {
            if (trackedAction.bindingCount > 0)
                tracked = trackedAction.ReadValue<float>() > 0.5f ? 1 : 0;
            if (EngineObject.Exists(cubeRenderer))
                cubeRenderer!.material.color = tracked switch
                {
                    0 => new Color(1f, 0f, 0f, 1f),
                    1 => new Color(0f, 1f, 0f, 1f),
                    _ => new Color(0.5f, 0.5f, 0.5f, 1f),
                };
        }

        if (logInterval <= 0f)
            return;
        // Scaled time: the status lines pause with the game.
        logTimer += Time.deltaTime;
        if (logTimer >= logInterval)
        {
            logTimer = 0f;
            Log.Info(StatusLine(positionOk, tracked));
        }
    }

    string StatusLine(bool positionOk, int tracked)
    {
        Vector3 p = useLocalSpace ? transform.localPosition : transform.position;
        line.Clear();
        // The interpolated appends format in the current locale straight into the builder, without boxing.
        line.Append(LogTag).Append(gameObject.name).Append(": pos=(")
            .Append($"{p.X:F2}").Append("; ").Append($"{p.Y:F2}").Append("; ").Append($"{p.Z:F2}")
            .Append(") binding=").Append(positionOk ? "RISOLTO" : "NON RISOLTO")
            .Append(" tracked=").Append(tracked == 1 ? "SI" : tracked == 0 ? "NO" : "n/d");
        return line.ToString();
    }
}
