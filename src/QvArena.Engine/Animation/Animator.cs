using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using QvArena.Engine.Core;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Animation;

/// <summary>Plays an animator controller on its object's skeleton, driven by named float, bool, int and trigger parameters.</summary>
/// <remarks>
/// Each frame, in the animation slot, an enabled animator on an active object: advances its state machine by the
/// scaled frame time (unscaled in <see cref="AnimatorUpdateMode.UnscaledTime"/>) times <see cref="speed"/>; samples
/// the clips of the playing states, cross-fading during a transition, and writes local rotations (and local positions
/// where a clip has them) of the bones — never scales; runs the IK pass (goal weights reset to 0, then
/// <see cref="Behaviour.OnAnimatorIK"/> on the components of its object, then the goals are applied); then the rig
/// builder on its object solves its layers in order. Bones that one clip of the controller animates and another does
/// not take the pose they had when first bound, so a bone never keeps the last pose of a state that has ended; every
/// mapped humanoid bone is written this way. Parameters live on the animator, by name or by hash: setting one the
/// controller does not declare is allowed and simply has no effect on transitions that do not read it.
/// </remarks>
public partial class Animator : Behaviour
{
    internal const string BaseLayerPrefix = "Base Layer.";

    struct ParameterValue
    {
        public AnimatorControllerParameterType type;
        public float floatValue;
        public int intValue;
        public bool boolValue;
    }

    [NonSerialized] readonly Dictionary<int, ParameterValue> values = new();

    RuntimeAnimatorController? controller;
    Avatar? avatarValue;

    /// <summary>Which clock advances the animator.</summary>
    public AnimatorUpdateMode updateMode;

    /// <summary>Kept for content that sets it; root motion is never applied, the object moves only by game code.</summary>
    public bool applyRootMotion;

    /// <summary>Playback rate multiplied into every state's speed.</summary>
    public float speed = 1f;

    /// <summary>When false, re-enabling the animator restarts its state machine from the default state.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>The controller played: an <see cref="AnimatorController"/> or an <see cref="AnimatorOverrideController"/>; assigning another restarts from its default state.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
                return;
            controller = value;
            ResetStateMachine();
            SeedParameterDefaults();
        }
    }

    /// <summary>The skeleton description; assigning one drops the cached bone look-ups.</summary>
    public Avatar? avatar
    {
        get => avatarValue;
        set
        {
            if (ReferenceEquals(avatarValue, value))
                return;
            avatarValue = value;
            ClearBoneCache();
        }
    }

    /// <summary>True when the avatar describes a humanoid.</summary>
    public bool isHuman => avatarValue is not null && avatarValue.isHuman;

    /// <summary>The number of layers; this animator plays one.</summary>
    public int layerCount => controller?.Graph is null ? 0 : 1;

    /// <summary>A stable hash of a parameter or state name, the same in every run.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: cheap, allocation-free and deterministic across processes.
        uint h = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            h ^= name[i];
            h *= 16777619;
        }
        return (int)h;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        ref ParameterValue v = ref CollectionsMarshal.GetValueRefOrAddDefault(values, id, out _);
        v.type = AnimatorControllerParameterType.Float;
        v.floatValue = value;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        if (!values.TryGetValue(id, out ParameterValue v))
            return 0f;
        return v.type == AnimatorControllerParameterType.Int ? v.intValue : v.floatValue;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value)
    {
        ref ParameterValue v = ref CollectionsMarshal.GetValueRefOrAddDefault(values, id, out _);
        v.type = AnimatorControllerParameterType.Int;
        v.intValue = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        if (!values.TryGetValue(id, out ParameterValue v))
            return 0;
        return v.type == AnimatorControllerParameterType.Float ? (int)v.floatValue : v.intValue;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        ref ParameterValue v = ref CollectionsMarshal.GetValueRefOrAddDefault(values, id, out _);
        v.type = AnimatorControllerParameterType.Bool;
        v.boolValue = value;
    }

    /// <summary>A bool's value, or whether a trigger is set and not yet consumed.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => values.TryGetValue(id, out ParameterValue v) && v.boolValue;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        ref ParameterValue v = ref CollectionsMarshal.GetValueRefOrAddDefault(values, id, out _);
        v.type = AnimatorControllerParameterType.Trigger;
        v.boolValue = true;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        if (values.ContainsKey(id))
            CollectionsMarshal.GetValueRefOrNullRef(values, id).boolValue = false;
    }

    /// <summary>The controller's declared parameters (empty without a controller).</summary>
    public IReadOnlyList<AnimatorControllerParameter> parameters
        => controller?.Graph?.parameters ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>Evaluates the animator now by a time step: state machine and pose, without the IK pass and without rigs.</summary>
    /// <remarks>Update(0) shows the pose of the current time, for example to measure bones without any IK on them.</remarks>
    public void Update(float deltaTime) => Evaluate(deltaTime * speed, false);

    /// <summary>Puts bound bones back to the pose they had when bound, forgets every binding and bone look-up, and restarts from the default state.</summary>
    public void Rebind()
    {
        RestoreBoundPose();
        ClearBindings();
        ClearBoneCache();
        ResetStateMachine();
    }

    protected internal override void OnEnable()
    {
        if (!keepAnimatorStateOnDisable && restartOnEnable)
            ResetStateMachine();
        restartOnEnable = false;
        ReserveBindingStorage();
        AnimationSystem.Register(this);
    }

    protected internal override void OnDisable()
    {
        restartOnEnable = true;
        AnimationSystem.Unregister(this);
    }

    [NonSerialized] bool restartOnEnable;

    /// <summary>Binds a clip to this animator's bones now, ahead of its first playing (an override controller's replacement, say), so that its first evaluation binds nothing.</summary>
    /// <remarks>Bones first bound here keep the pose they have now as their bound pose, as they would at a first evaluation.</remarks>
    public void PrepareClip(AnimationClip? clip)
    {
        if (clip is null || controller?.Graph is null)
            return;
        EnsureHumanChannels();
        Bind(clip);
    }

    // A copy made ahead of play binds all its clips now, in the pose it woke in, which is the pose its first
    // evaluation would have bound; its first life then binds nothing mid-match.
    internal override void OnPrewarm()
    {
        RuntimeAnimatorController? c = controller;
        if (c?.Graph is null)
            return;
        EnsureHumanChannels();
        foreach (AnimationClip original in c.animationClips)
        {
            AnimationClip? played = c.Resolve(original);
            if (played is not null)
                Bind(played);
        }
    }

    // A kept copy comes back: parameters at their defaults, the state machine at its start, bones where the copy put them back.
    internal override void OnRevived()
    {
        values.Clear();
        SeedParameterDefaults();
        ResetStateMachine();
        restartOnEnable = false;
    }

    /// <summary>One frame of the animation slot: evaluation with the IK pass, then the rig layers.</summary>
    internal void StepFrame()
    {
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Evaluate(dt * speed, true);
        RigBuilder? rigs = owner.GetComponent<RigBuilder>();
        if (rigs is not null && rigs.isActiveAndEnabled)
            rigs.Solve();
    }

    void Evaluate(float dt, bool withIK)
    {
        AnimatorController? graph = controller?.Graph;
        if (graph is null)
            return;
        Advance(graph, dt);
        SamplePose();
        if (withIK)
            RunIKPass();
    }

    void SeedParameterDefaults()
    {
        AnimatorController? graph = controller?.Graph;
        if (graph is null)
            return;
        for (int i = 0; i < graph.parameters.Count; i++)
        {
            AnimatorControllerParameter p = graph.parameters[i];
            ref ParameterValue v = ref CollectionsMarshal.GetValueRefOrAddDefault(values, p.nameHash, out bool existed);
            if (existed)
                continue;
            v.type = p.type;
            v.floatValue = p.defaultFloat;
            v.intValue = p.defaultInt;
            v.boolValue = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
        }
    }

    bool ConditionHolds(in AnimatorCondition c)
    {
        values.TryGetValue(c.parameterHash, out ParameterValue v);
        float number = v.type == AnimatorControllerParameterType.Int ? v.intValue : v.floatValue;
        return c.mode switch
        {
            AnimatorConditionMode.If => v.boolValue,
            AnimatorConditionMode.IfNot => !v.boolValue,
            AnimatorConditionMode.Greater => number > c.threshold,
            AnimatorConditionMode.Less => number < c.threshold,
            AnimatorConditionMode.Equals => number == c.threshold,
            AnimatorConditionMode.NotEqual => number != c.threshold,
            _ => false,
        };
    }

    void ConsumeTriggers(AnimatorStateTransition t)
    {
        List<AnimatorCondition> conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            ref ParameterValue v = ref CollectionsMarshal.GetValueRefOrNullRef(values, conditions[i].parameterHash);
            if (!Unsafe.IsNullRef(ref v) && v.type == AnimatorControllerParameterType.Trigger)
                v.boolValue = false;
        }
    }
}
