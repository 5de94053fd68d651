using System.Collections;
using QvArena.Engine.Physics;
using QvArena.Engine.Routines;

namespace QvArena.Engine.Core;

/// <summary>A component with an enabled flag and the engine's lifecycle callbacks; the base of every game component.</summary>
/// <remarks>
/// Lifecycle, as the engine guarantees it:
/// <list type="bullet">
/// <item><see cref="Awake"/> then <see cref="OnEnable"/> run inside AddComponent or Instantiate when the object is
/// active; on an inactive object they wait for its first activation.</item>
/// <item><see cref="Start"/> runs once, before the component's first fixed step, frame update or contact,
/// and never for a component destroyed before that.</item>
/// <item>Each frame: input, fixed steps (<see cref="FixedUpdate"/>, physics, contacts), <see cref="Update"/>,
/// routines and delayed calls, animation (with <see cref="OnAnimatorIK"/>), <see cref="LateUpdate"/>, tracked
/// poses, particles, drawing, then deferred destruction and scene loads.</item>
/// <item>Destroy makes the component absent at once: no more callbacks, contacts or messages, routines stopped;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> run when it is removed at the end of the frame.</item>
/// </list>
/// Only overridden per-frame callbacks cost anything: the engine checks for overrides once per type.
/// </remarks>
public abstract partial class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool startQueued;
    // Set once it has enabled an input action, so that only such components look for their actions when they go.
    internal bool claimsInput;
    [NonSerialized] internal BehaviourTypeInfo typeInfo = null!;

    /// <summary>Enabled components get frame callbacks; switching fires OnEnable or OnDisable when the object is active.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
                return;
            enabledFlag = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyRequested && owner.hierarchyActive;

    internal bool EnabledRaw => enabledFlag;

    internal void SetEnabledRaw(bool value) => enabledFlag = value;

    internal override void OnAttached()
    {
        typeInfo = BehaviourTypeInfo.Of(GetType());
        Messages.Prepare(GetType());
    }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Called during the animator's IK pass on the animator's own object.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>Called once when the application is asked to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine and runs it to its first wait inside this call; on an inactive object nothing runs.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Starts a routine as StartCoroutine does, running it on <paramref name="reuse"/> when that handle is this component's own and finished, so a restart costs no new handle.</summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse) => RoutineScheduler.Start(this, routine, reuse);

    /// <summary>A finished handle of this component's own, to pass to StartCoroutine(routine, reuse) later so that the first start costs no new handle either.</summary>
    public Coroutine CreateRoutineHandle() => new() { owner = this };

    /// <summary>Stops one routine by its handle; a stopped or finished one is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => RoutineScheduler.Stop(routine);

    /// <summary>Stops every routine this component started, including the one calling it.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls a method by name after a delay, then again every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => DelayedCalls.Add(this, methodName, delay, repeatRate);

    /// <summary>Cancels the pending calls of one method name.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);
}
