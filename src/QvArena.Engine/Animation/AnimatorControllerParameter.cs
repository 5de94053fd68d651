namespace QvArena.Engine.Animation;

/// <summary>A named parameter of an animator controller with its type and default value.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    public AnimatorControllerParameterType type { get; }

    /// <summary>The hash of the name, as <see cref="Animator.StringToHash"/> gives it.</summary>
    public int nameHash { get; }

    public float defaultFloat;

    public int defaultInt;

    public bool defaultBool;
}
