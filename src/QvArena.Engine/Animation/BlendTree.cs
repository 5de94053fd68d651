namespace QvArena.Engine.Animation;

/// <summary>A one-dimensional blend of clips on a float parameter: between two neighbouring thresholds the two clips mix linearly.</summary>
/// <remarks>
/// Below the lowest threshold the lowest clip plays alone, above the highest the highest one. All children run at
/// the same normalised time, and the tree's length is the weighted mean of the lengths of the clips that play, so a
/// walk and a run stay in step while they blend.
/// </remarks>
public sealed class BlendTree
{
    readonly List<ChildMotion> childList = new();

    public BlendTree(string blendParameter)
    {
        this.blendParameter = blendParameter;
    }

    /// <summary>Name of the float parameter that picks the blend.</summary>
    public string blendParameter
    {
        get => parameterName;
        set
        {
            parameterName = value;
            parameterHash = Animator.StringToHash(value);
        }
    }

    string parameterName = string.Empty;

    internal int parameterHash;

    /// <summary>The children, sorted by threshold.</summary>
    public IReadOnlyList<ChildMotion> children => childList;

    /// <summary>Adds a clip at a threshold, keeping the children sorted by threshold.</summary>
    public void AddChild(AnimationClip clip, float threshold)
    {
        int at = childList.Count;
        while (at > 0 && childList[at - 1].threshold > threshold)
            at--;
        childList.Insert(at, new ChildMotion(clip, threshold));
    }

    /// <summary>Picks the one or two children that play for a parameter value and the weight of the second.</summary>
    internal void Pick(float value, out int first, out int second, out float secondWeight)
    {
        first = -1;
        second = -1;
        secondWeight = 0f;
        int n = childList.Count;
        if (n == 0)
            return;
        if (n == 1 || !(value > childList[0].threshold))
        {
            first = 0;
            return;
        }
        if (value >= childList[n - 1].threshold)
        {
            first = n - 1;
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            float a = childList[i].threshold;
            float b = childList[i + 1].threshold;
            if (value >= a && value < b)
            {
                first = i;
                second = i + 1;
                secondWeight = b > a ? (value - a) / (b - a) : 1f;
                return;
            }
        }
        first = n - 1;
    }
}
