namespace QvArena.Engine.Animation;

/// <summary>A way out of a state (or out of any state) into another, taken when its conditions hold and its exit time is reached.</summary>
/// <remarks>
/// With <see cref="hasExitTime"/> the transition is only considered on the frame at which the source state's
/// normalised time crosses <see cref="exitTime"/> (once per loop for an exit time below 1); without it, on every
/// frame. A transition with no condition and no exit time is never taken, so that a half-built one cannot lock a
/// state machine into switching every frame.
/// </remarks>
public sealed class AnimatorStateTransition
{
    readonly List<AnimatorCondition> conditionList = new();

    internal AnimatorStateTransition(AnimatorState? destination, bool exit)
    {
        destinationState = destination;
        isExit = exit;
    }

    /// <summary>The state entered; null for an exit transition, which goes to the controller's default state.</summary>
    public AnimatorState? destinationState { get; }

    /// <summary>True when the transition leads back to the default state.</summary>
    public bool isExit { get; }

    public bool hasExitTime;

    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float exitTime = 1f;

    /// <summary>Length of the cross-fade: seconds with <see cref="hasFixedDuration"/>, else a share of the source state's length.</summary>
    public float duration;

    public bool hasFixedDuration = true;

    /// <summary>Normalised time at which the destination state starts.</summary>
    public float offset;

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf = true;

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    public void AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
        => conditionList.Add(new AnimatorCondition(mode, threshold, parameter));

    internal List<AnimatorCondition> ConditionList => conditionList;
}
