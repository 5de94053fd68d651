namespace QvArena.Engine.Animation;

/// <summary>A snapshot of the state an animator layer plays: which state, how far in, and how long it lasts.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed, bool loop)
    {
        hasState = state is not null;
        nameHash = state?.nameHash ?? 0;
        fullPathHash = state?.fullPathHash ?? 0;
        tagHash = state is null ? 0 : Animator.StringToHash(state.tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Hash of the state's name.</summary>
    public int shortNameHash => nameHash;

    /// <summary>Hash of "Base Layer." and the state's name.</summary>
    public int fullPathHash { get; }

    /// <summary>Hash of the state's tag.</summary>
    public int tagHash { get; }

    /// <summary>Time in the state as loops of its motion: the integer part counts loops, the fraction is the progress in the current one.</summary>
    public float normalizedTime { get; }

    /// <summary>Length of one loop of the state's motion in seconds, at speed 1.</summary>
    public float length { get; }

    /// <summary>The state's own speed.</summary>
    public float speed { get; }

    /// <summary>True when the state's motion loops.</summary>
    public bool loop { get; }

    readonly int nameHash;

    readonly bool hasState;

    /// <summary>True when the state has this name or "Base Layer." path.</summary>
    public bool IsName(string name)
    {
        if (!hasState)
            return false;
        int h = Animator.StringToHash(name);
        return h == nameHash || h == fullPathHash;
    }

    /// <summary>True when the state carries this tag.</summary>
    public bool IsTag(string tag) => hasState && Animator.StringToHash(tag) == tagHash;
}
