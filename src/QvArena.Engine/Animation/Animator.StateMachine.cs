/*
 * Runs the animator's state machine: one current state, at most one state being blended in, and a
 * playback time for both. Advance moves the times, tests transitions through Ready and starts the
 * chosen one with Take, while Play and the cross-fade methods look a state up by hash and switch
 * to it directly. A non-null nextState is what marks a running transition, and GatherContributions
 * reads these same fields to weight the clips it samples. EnsureState has to run before
 * currentState is relied on, because it is what notices that the controller's graph has changed.
 */
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

public partial class Animator
{
    /// <summary>
    /// The graph that the state fields below belong to, compared by reference in EnsureState to
    /// detect a swap.
    /// </summary>
    [NonSerialized] AnimatorController? playingGraph;
    [NonSerialized] AnimatorState? currentState;
    /// <summary>
    /// Normalized and not wrapped: 2.25 means two full passes plus a quarter of the third. Ready
    /// needs the whole passes to tell loops apart; wrapping happens only when a clip is sampled.
    /// </summary>
    [NonSerialized] float currentTime;
    [NonSerialized] AnimatorState? nextState;
    [NonSerialized] float nextTime;
    /// <summary>
    /// Both transition fields are in seconds, unlike the state times; their ratio is the weight of
    /// nextState.
    /// </summary>
    [NonSerialized] float transitionElapsed;
    [NonSerialized] float transitionLength;

    /// <summary>Switches to a state at once; with no time given, a state already playing keeps its time and another starts at 0.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Cross-fades to a state over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        AnimatorState? target = FindPlayable(StringToHash(stateName), stateName);
        if (target is null)
            return;
        float seconds = currentState is null ? 0f : normalizedTransitionDuration * MotionLength(currentState);
        BeginCrossFade(target, seconds, normalizedTimeOffset);
    }

    /// <summary>Cross-fades to a state over a duration in seconds, starting it at an offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        AnimatorState? target = FindPlayable(StringToHash(stateName), stateName);
        if (target is null)
            return;
        // State times are normalized, so the offset is divided by the target's length: 0.5 s into
        // a 2 s motion starts it at 0.25. A motion without length starts at 0.
        float length = MotionLength(target);
        BeginCrossFade(target, fixedTransitionDuration, length > 0f ? fixedTimeOffset / length : 0f);
    }

    /// <summary>The state playing (during a transition, the one being left).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureState();
        return InfoOf(currentState, currentTime);
    }

    /// <summary>The state being entered during a transition; an empty snapshot otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => InfoOf(nextState, nextTime);

    /// <summary>True while a transition or cross-fade is blending two states.</summary>
    public bool IsInTransition(int layerIndex) => nextState is not null;

    /// <summary>True when the controller has a state of that name.</summary>
    public bool HasState(int layerIndex, int stateID) => controller?.Graph?.FindState(stateID) is not null;

    AnimatorStateInfo InfoOf(AnimatorState? state, float time)
        => state is null ? default : new AnimatorStateInfo(state, time, MotionLength(state), state.speed, MotionLoops(state));

    void Play(int hash, int layer, float normalizedTime, string? nameForLog)
    {
        AnimatorState? target = FindPlayable(hash, nameForLog);
        if (target is null)
            return;
        // Negative infinity stands for "no time given". The time is kept only when the target is
        // the current state and nothing is blending; during a transition even the state being left
        // restarts at 0.
        bool keep = float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(target, currentState) && nextState is null;
        if (!keep)
            currentTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
        currentState = target;
        nextState = null;
    }

    AnimatorState? FindPlayable(int hash, string? nameForLog)
    {
        // Run first so that the lookup searches the graph of the controller assigned now, not the
        // one played before.
        EnsureState();
        AnimatorState? s = playingGraph?.FindState(hash);
        if (s is null)
            Log.Warning("Animator on '" + name + "' has no state '" + (nameForLog ?? hash.ToString()) + "'.");
        return s;
    }

    void BeginCrossFade(AnimatorState target, float seconds, float startTime)
    {
        // A cross-fade during a transition settles the transition first: the blend restarts from the state being entered.
        if (nextState is not null)
        {
            currentState = nextState;
            currentTime = nextTime;
            nextState = null;
        }
        // The negated comparison also sends a NaN duration here, so such a fade becomes an
        // immediate switch.
        if (currentState is null || !(seconds > 0f))
        {
            currentState = target;
            currentTime = startTime;
            return;
        }
        nextState = target;
        nextTime = startTime;
        transitionElapsed = 0f;
        transitionLength = seconds;
    }

    void ResetStateMachine()
    {
        // Forgetting the graph makes EnsureState treat even an unchanged controller as new and
        // enter its default state.
        playingGraph = null;
        currentState = null;
        nextState = null;
        currentTime = 0f;
        nextTime = 0f;
        EnsureState();
    }

    void EnsureState()
    {
        AnimatorController? graph = controller?.Graph;
        // States belong to one graph, so a swapped graph drops both states and any blend between
        // them.
        if (!ReferenceEquals(graph, playingGraph))
        {
            playingGraph = graph;
            currentState = graph?.defaultState;
            nextState = null;
            currentTime = 0f;
        }
        else if (currentState is null && graph is not null)
        {
            currentState = graph.defaultState;
            currentTime = 0f;
        }
    }

    void Advance(AnimatorController graph, float dt)
    {
        EnsureState();
        AnimatorState? state = currentState;
        if (state is null)
            return;

        // While blending, both states keep moving at their own rate and no transition is tested,
        // so a transition can't be interrupted from here.
        if (nextState is not null)
        {
            currentTime += Step(state, dt);
            nextTime += Step(nextState, dt);
            transitionElapsed += dt;
            if (transitionElapsed >= transitionLength)
            {
                currentState = nextState;
                currentTime = nextTime;
                nextState = null;
            }
            return;
        }

        float before = currentTime;
        currentTime += Step(state, dt);
        bool loops = MotionLoops(state);

        // Transitions from any state are tested first, then the state's own, each list in the order it was built.
        List<AnimatorStateTransition> any = graph.AnyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorStateTransition t = any[i];
            // Without this skip, an any-state transition whose conditions stay true would keep
            // restarting the state it leads to.
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, state))
                continue;
            if (Ready(t, before, currentTime, loops))
            {
                Take(graph, t, state);
                return;
            }
        }
        List<AnimatorStateTransition> own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
        {
            if (Ready(own[i], before, currentTime, loops))
            {
                Take(graph, own[i], state);
                return;
            }
        }
    }

    float Step(AnimatorState state, float dt)
    {
        float length = MotionLength(state);
        // Converts seconds to normalized time: 0.1 s at speed 1 in a 2 s motion adds 0.05. A
        // motion with practically no length counts as one full pass per step, which avoids the
        // division and still lets exit times be reached; a zero step adds nothing.
        return length > 1e-5f ? dt * state.speed / length : (dt != 0f ? 1f : 0f);
    }

    bool Ready(AnimatorStateTransition t, float before, float now, bool loops)
    {
        List<AnimatorCondition> conditions = t.ConditionList;
        // With neither an exit time nor a condition, nothing could ever hold the transition back,
        // so it never fires by itself.
        if (!t.hasExitTime && conditions.Count == 0)
            return false;
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            bool reached;
            if (loops && e < 1f)
            {
                // Once per loop, on the frame whose step crosses the exit point of that loop.
                reached = now >= e && MathF.Floor(now - e) > MathF.Floor(before - e);
            }
            else
            {
                // Stays true once passed, so conditions that become true later can still start the
                // transition.
                reached = now >= e;
            }
            if (!reached)
                return false;
        }
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!ConditionHolds(conditions[i]))
                return false;
        }
        return true;
    }

    void Take(AnimatorController graph, AnimatorStateTransition t, AnimatorState from)
    {
        ConsumeTriggers(t);
        AnimatorState? to = t.isExit ? graph.defaultState : t.destinationState;
        if (to is null)
            return;
        // A relative duration is a share of the state being left: 0.25 of a 2 s motion blends for
        // 0.5 s.
        float seconds = t.hasFixedDuration ? t.duration : t.duration * MotionLength(from);
        if (!(seconds > 0f))
        {
            currentState = to;
            currentTime = t.offset;
            return;
        }
        nextState = to;
        nextTime = t.offset;
        transitionElapsed = 0f;
        transitionLength = seconds;
    }

    /// <summary>Length in seconds of one loop of a state's motion, at speed 1, with its current blend.</summary>
    float MotionLength(AnimatorState state)
    {
        RuntimeAnimatorController? c = controller;
        if (c is null)
            return 0f;
        BlendTree? tree = state.blendTree;
        if (tree is null)
            return c.Resolve(state.clip)?.length ?? 0f;
        tree.Pick(GetFloat(tree.parameterHash), out int first, out int second, out float w);
        if (first < 0)
            return 0f;
        float a = c.Resolve(tree.children[first].clip)?.length ?? 0f;
        if (second < 0)
            return a;
        float b = c.Resolve(tree.children[second].clip)?.length ?? 0f;
        // Lengths blend by the same weight as the poses: 1 s and 2 s at 0.25 give 1.25 s. Both
        // clips share one normalized time, so they stay in phase while the parameter changes.
        return Mathf.LerpUnclamped(a, b, w);
    }

    bool MotionLoops(AnimatorState state)
    {
        RuntimeAnimatorController? c = controller;
        if (c is null)
            return false;
        BlendTree? tree = state.blendTree;
        if (tree is null)
            return c.Resolve(state.clip)?.isLooping ?? false;
        // The first child decides for the whole tree, whichever children are being blended.
        return tree.children.Count > 0 && (c.Resolve(tree.children[0].clip)?.isLooping ?? false);
    }
}
