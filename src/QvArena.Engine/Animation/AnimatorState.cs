namespace QvArena.Engine.Animation;

/// <summary>A state of a controller: a clip or a blend tree played at a speed, with its transitions out.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorStateTransition> transitionList = new();

    internal AnimatorState(string name)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(Animator.BaseLayerPrefix + name);
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>Hash of "Base Layer." followed by the name.</summary>
    public int fullPathHash { get; }

    /// <summary>The clip played; ignored when a blend tree is set.</summary>
    public AnimationClip? clip;

    /// <summary>A blend of clips on a float parameter, played instead of the clip when set.</summary>
    public BlendTree? blendTree;

    /// <summary>Playback rate of the state, multiplied with the animator's speed.</summary>
    public float speed = 1f;

    /// <summary>A free label that <see cref="AnimatorStateInfo.IsTag"/> tests.</summary>
    public string tag = string.Empty;

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>Adds a transition from this state to another; tested in the order added.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        transitionList.Add(t);
        return t;
    }

    /// <summary>Adds a transition from this state back to the controller's default state.</summary>
    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition(null, true);
        transitionList.Add(t);
        return t;
    }

    internal List<AnimatorStateTransition> TransitionList => transitionList;
}
