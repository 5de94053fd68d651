using System.Numerics;
using System.Runtime.CompilerServices;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;

namespace QvArena.Engine.Input;

/// <summary>A named input with bindings to device controls, read as a value or a button and raising started, performed and canceled.</summary>
/// <remarks>
/// An enabled action is updated once per frame in the Input slot, after the devices were sampled; its value,
/// its edges and its callbacks all come from that update, so every reader in the frame sees the same state.
/// When several controls are bound, the most actuated one drives the action. A control counts as pressed from
/// <see cref="InputDevices.buttonPressPoint"/> on. Enabling takes the controls' state at that moment as the
/// baseline: a button already held does not count as pressed this frame, one pressed after Enable does.
/// An enabled action stays on while something that enabled it is there: a component (enabling it from one of its
/// callbacks) until that component is destroyed, other code (a scene's builder) until that scene is unloaded.
/// When the last of them goes the action switches off without callbacks; <see cref="Disable"/> switches it off at once.
/// </remarks>
public sealed class InputAction
{
    const string UnsupportedType = "InputAction.ReadValue supports float, bool, Vector2, Vector3 and Quaternion.";

    readonly List<ControlBinding> bindingList = new();
    readonly List<string> bindingPaths = new();
    ControlValue value = ControlValue.Rest;
    bool pressed;
    bool actuated;
    int pressedFrame = -1;
    int releasedFrame = -1;
    int performedFrame = -1;

    // Who keeps the action on: each component that enabled it from one of its callbacks, until it is destroyed,
    // and each scene in which other code (a scene's builder, a handler) enabled it, until that scene is unloaded.
    // When the last goes, so does the action: nothing of an unloaded scene keeps updating it. Room for a few
    // from the start, since the first Enable may come in the middle of a match.
    readonly List<Claim> claims = new(4);

    readonly struct Claim
    {
        public readonly Behaviour? component;
        public readonly int scene;

        public Claim(Behaviour? component, int scene)
        {
            this.component = component;
            this.scene = scene;
        }
    }

    /// <summary>Creates a disabled action, optionally with one binding.</summary>
    public InputAction(string name = "", InputActionType type = InputActionType.Value, string? binding = null)
    {
        this.name = name;
        this.type = type;
        if (!string.IsNullOrEmpty(binding))
            AddBinding(binding);
    }

    public string name { get; }

    public InputActionType type { get; }

    public bool enabled { get; private set; }

    public InputActionPhase phase { get; private set; }

    /// <summary>The binding paths in the order they were added, whether or not they resolve.</summary>
    public IReadOnlyList<string> bindings => bindingPaths;

    /// <summary>The controls that the bindings reach on devices present right now.</summary>
    public InputControlList controls => new(CountControls());

    /// <summary>The number of bound controls that resolve to a present device right now; 0 when every device is missing.</summary>
    public int bindingCount => CountControls();

    /// <summary>True in the frame in which the action was performed.</summary>
    public bool triggered => enabled && performedFrame == Time.frameCount;

    public event Action<CallbackContext>? started;

    public event Action<CallbackContext>? performed;

    public event Action<CallbackContext>? canceled;

    /// <summary>Adds a binding path, such as "&lt;XRController&gt;{RightHand}/trigger"; returns the action for chaining.</summary>
    public InputAction AddBinding(string path)
    {
        bindingList.Add(ControlBinding.Parse(path));
        bindingPaths.Add(path);
        return this;
    }

    /// <summary>Starts updating the action every frame.</summary>
    public void Enable()
    {
        AddClaim();
        if (enabled)
            return;
        enabled = true;
        phase = InputActionPhase.Waiting;
        Aggregate(out value);
        pressed = value.actuation >= InputDevices.buttonPressPoint;
        // A Value action reports controls already away from rest at its first update, as a fresh actuation.
        actuated = false;
        pressedFrame = releasedFrame = performedFrame = -1;
        InputSystem.Register(this);
    }

    /// <summary>Stops updating the action; an action in progress is canceled first, and reads give default values.</summary>
    public void Disable()
    {
        if (!enabled)
            return;
        if (phase == InputActionPhase.Started || phase == InputActionPhase.Performed)
            Raise(canceled, InputActionPhase.Canceled);
        // A canceled handler may have disabled the action already.
        if (enabled)
            DisableQuietly();
    }

    void AddClaim()
    {
        Behaviour? by = World.Running;
        int scene = by is null ? SceneManager.ActiveSceneForNewObjects.handle : 0;
        for (int i = 0; i < claims.Count; i++)
        {
            if (ReferenceEquals(claims[i].component, by) && claims[i].scene == scene)
                return;
        }
        if (by is not null)
            by.claimsInput = true;
        claims.Add(new Claim(by, scene));
    }

    /// <summary>Drops the claims of a destroyed component, or of every scene but <paramref name="keptScene"/>; true when none is left.</summary>
    internal bool Release(Behaviour? component, int keptScene)
    {
        for (int i = claims.Count - 1; i >= 0; i--)
        {
            Claim c = claims[i];
            bool gone = component is not null ? ReferenceEquals(c.component, component) : c.component is null && c.scene != keptScene;
            if (gone)
                claims.RemoveAt(i);
        }
        return claims.Count == 0;
    }

    internal void DisableQuietly()
    {
        claims.Clear();
        enabled = false;
        phase = InputActionPhase.Disabled;
        value = ControlValue.Rest;
        pressed = actuated = false;
        InputSystem.Unregister(this);
    }

    /// <summary>The current value as float, bool, Vector2, Vector3 or Quaternion; defaults (identity for rotations) while disabled or unbound.</summary>
    public T ReadValue<T>() where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            float f = enabled ? value.scalar : 0f;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = enabled && pressed;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 v = enabled && value.kind == ControlKind.Vector2 ? value.vector2 : Vector2.Zero;
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 v = enabled && value.kind == ControlKind.Vector3 ? value.vector3 : Vector3.Zero;
            return Unsafe.As<Vector3, T>(ref v);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            Quaternion q = enabled && value.kind == ControlKind.Quaternion ? value.quaternion : Quaternion.Identity;
            return Unsafe.As<Quaternion, T>(ref q);
        }
        throw new InvalidOperationException(UnsupportedType);
    }

    /// <summary>How far the driving control is from rest (0 to 1 for buttons and triggers).</summary>
    public float GetControlMagnitude() => enabled ? value.actuation : 0f;

    /// <summary>True while the driving control is at or past the press point.</summary>
    public bool IsPressed() => enabled && pressed;

    /// <summary>True in the frame in which the press point was crossed upward.</summary>
    public bool WasPressedThisFrame() => enabled && pressedFrame == Time.frameCount;

    /// <summary>True in the frame in which the press point was crossed downward.</summary>
    public bool WasReleasedThisFrame() => enabled && releasedFrame == Time.frameCount;

    public bool ReadValueAsButton() => IsPressed();

    public override string ToString() => name;

    int CountControls()
    {
        int count = 0;
        ControlValue scratch = default;
        for (int i = 0; i < bindingList.Count; i++)
            count += bindingList[i].Collect(ref scratch);
        return count;
    }

    int Aggregate(out ControlValue result)
    {
        result = default;
        int count = 0;
        for (int i = 0; i < bindingList.Count; i++)
            count += bindingList[i].Collect(ref result);
        if (result.kind == ControlKind.None)
            result = ControlValue.Rest;
        return count;
    }

    internal void Update()
    {
        int frame = Time.frameCount;
        Aggregate(out ControlValue next);
        bool changed = !next.SameAs(value);
        value = next;

        bool nowPressed = next.actuation >= InputDevices.buttonPressPoint;
        bool pressEdge = nowPressed && !pressed;
        bool releaseEdge = !nowPressed && pressed;
        pressed = nowPressed;
        if (pressEdge)
            pressedFrame = frame;
        if (releaseEdge)
            releasedFrame = frame;

        bool wasActuated = actuated;
        actuated = next.actuation > 0f;

        switch (type)
        {
            case InputActionType.Button:
                if (pressEdge)
                {
                    Raise(started, InputActionPhase.Started);
                    Perform(frame);
                }
                else if (releaseEdge)
                {
                    Cancel();
                }
                break;
            case InputActionType.Value:
                if (actuated && !wasActuated)
                {
                    Raise(started, InputActionPhase.Started);
                    Perform(frame);
                }
                else if (actuated && changed)
                {
                    Perform(frame);
                }
                else if (!actuated && wasActuated)
                {
                    Cancel();
                }
                break;
            default:
                if (changed)
                    Perform(frame);
                break;
        }
    }

    void Perform(int frame)
    {
        // A started handler may have disabled the action.
        if (!enabled)
            return;
        performedFrame = frame;
        Raise(performed, InputActionPhase.Performed);
    }

    void Cancel()
    {
        // A release of a press that began before Enable ends nothing the handlers were told about.
        if (phase != InputActionPhase.Started && phase != InputActionPhase.Performed)
            return;
        Raise(canceled, InputActionPhase.Canceled);
        if (enabled)
            phase = InputActionPhase.Waiting;
    }

    void Raise(Action<CallbackContext>? handlers, InputActionPhase newPhase)
    {
        phase = newPhase;
        if (handlers is null)
            return;
        try
        {
            handlers(new CallbackContext(this, newPhase));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>What a started, performed or canceled handler is told: the action, the phase, and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        internal CallbackContext(InputAction action, InputActionPhase phase)
        {
            this.action = action;
            this.phase = phase;
            time = Time.realtimeSinceStartup;
        }

        public InputAction action { get; }

        public InputActionPhase phase { get; }

        /// <summary>Real seconds since start when the callback was raised.</summary>
        public double time { get; }

        public bool started => phase == InputActionPhase.Started;

        public bool performed => phase == InputActionPhase.Performed;

        public bool canceled => phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => action.ReadValue<T>();

        public bool ReadValueAsButton() => action.IsPressed();
    }
}
