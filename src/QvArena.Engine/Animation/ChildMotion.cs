namespace QvArena.Engine.Animation;

/// <summary>One clip of a blend tree and the parameter value at which it plays alone.</summary>
public readonly struct ChildMotion
{
    public ChildMotion(AnimationClip clip, float threshold)
    {
        this.clip = clip;
        this.threshold = threshold;
    }

    public AnimationClip clip { get; }

    public float threshold { get; }
}
