namespace QvArena.Engine.Animation;

/// <summary>What an animator plays: a controller with states, or an override controller that swaps the clips of one.</summary>
public abstract class RuntimeAnimatorController
{
    /// <summary>The controller's name.</summary>
    public string name = string.Empty;

    /// <summary>Every distinct clip the states use, in state order, as a new array (not for per-frame use).</summary>
    /// <remarks>An override controller lists the original clips, so that their names keep finding the slots.</remarks>
    public abstract AnimationClip[] animationClips { get; }

    /// <summary>The controller whose states are played, after following override controllers down.</summary>
    internal abstract AnimatorController? Graph { get; }

    /// <summary>The clip that plays for one of the graph's clips.</summary>
    internal abstract AnimationClip? Resolve(AnimationClip? original);

    public override string ToString() => name;
}
