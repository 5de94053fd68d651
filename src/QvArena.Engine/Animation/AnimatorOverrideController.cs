namespace QvArena.Engine.Animation;

/// <summary>Plays the states of another controller with some of its clips replaced, the replacements keyed by the original clips.</summary>
/// <remarks>
/// Replacements take effect on the next evaluation, also in a state that is already playing, which keeps its
/// normalised time. Setting a replacement for a name that no original clip has does nothing.
/// </remarks>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    // Sized for a replacement of every slot of a typical controller: an enemy swaps clips into its slots all match long.
    readonly Dictionary<AnimationClip, AnimationClip> replacements = new(SlotCapacity, ReferenceEqualityComparer.Instance);
    const int SlotCapacity = 16;

    public AnimatorOverrideController()
    {
        name = "Override";
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller;
        name = controller.name + " (Override)";
    }

    /// <summary>The controller whose states and clips are overridden; may itself be an override controller.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController;

    /// <summary>The clip playing in place of the original clip of that name (the original when none is set); set to replace every original of that name, or null to restore it.</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            AnimationClip? original = FindOriginal(name);
            return original is null ? null : this[original];
        }
        set
        {
            AnimationClip[] originals = animationClips;
            for (int i = 0; i < originals.Length; i++)
            {
                if (originals[i].name == name)
                    this[originals[i]] = value;
            }
        }
    }

    /// <summary>The clip playing in place of an original clip (the original when none is set); null restores it.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => replacements.TryGetValue(original, out AnimationClip? c) ? c : original;
        set
        {
            if (value is null || ReferenceEquals(value, original))
                replacements.Remove(original);
            else
                replacements[original] = value;
        }
    }

    /// <summary>The number of original clips.</summary>
    public int overridesCount => animationClips.Length;

    /// <summary>Fills the list with every original clip and its replacement (null when none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        overrides.Clear();
        AnimationClip[] originals = animationClips;
        for (int i = 0; i < originals.Length; i++)
        {
            AnimationClip o = originals[i];
            overrides.Add(new KeyValuePair<AnimationClip, AnimationClip?>(o, replacements.TryGetValue(o, out AnimationClip? c) ? c : null));
        }
    }

    /// <summary>Sets every pair at once, as <see cref="GetOverrides"/> gives them; a pair without an original clip is skipped.</summary>
    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        for (int i = 0; i < overrides.Count; i++)
        {
            // Callers build pairs from name look-ups that may have found nothing.
            AnimationClip? original = overrides[i].Key;
            if (original is not null)
                this[original] = overrides[i].Value;
        }
    }

    public override AnimationClip[] animationClips => runtimeAnimatorController?.animationClips ?? Array.Empty<AnimationClip>();

    /// <summary>The first original clip of that name (in the order of <see cref="animationClips"/>), or null; it allocates nothing, so hits and attacks can look their slots up.</summary>
    public AnimationClip? FindOriginal(string name)
    {
        RuntimeAnimatorController? inner = runtimeAnimatorController;
        // An override of an override has the originals of the innermost controller.
        for (int depth = 0; inner is AnimatorOverrideController o && depth < MaxNesting; depth++)
            inner = o.runtimeAnimatorController;
        return (inner as AnimatorController)?.FindClip(name);
    }

    // A controller that wraps itself, directly or not, would otherwise loop for ever.
    const int MaxNesting = 64;

    internal override AnimatorController? Graph => runtimeAnimatorController?.Graph;

    internal override AnimationClip? Resolve(AnimationClip? original)
    {
        if (original is null)
            return null;
        // The base's own replacements apply first, so an override of an override sees the clips its base plays.
        AnimationClip? inner = runtimeAnimatorController is null ? original : runtimeAnimatorController.Resolve(original);
        if (replacements.TryGetValue(original, out AnimationClip? c))
            return c;
        return inner;
    }
}
