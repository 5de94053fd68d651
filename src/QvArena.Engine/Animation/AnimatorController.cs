namespace QvArena.Engine.Animation;

/// <summary>A state machine of clip states and blend trees with parameters and transitions, built in code by content.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    readonly List<AnimatorState> stateList = new();
    readonly List<AnimatorControllerParameter> parameterList = new();
    readonly List<AnimatorStateTransition> anyStateList = new();

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
    }

    /// <summary>The state entered first and after an exit transition; the first state added unless set.</summary>
    public AnimatorState? defaultState;

    public IReadOnlyList<AnimatorState> states => stateList;

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    /// <summary>Transitions that can leave whatever state plays; tested before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateList;

    /// <summary>Adds a state playing a clip (or nothing yet).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name) { clip = clip };
        stateList.Add(s);
        defaultState ??= s;
        return s;
    }

    /// <summary>Adds a state that plays a new one-dimensional blend tree on a float parameter.</summary>
    public AnimatorState AddBlendTreeState(string name, string blendParameter, out BlendTree tree)
    {
        AnimatorState s = AddState(name);
        tree = new BlendTree(blendParameter);
        s.blendTree = tree;
        return s;
    }

    /// <summary>Declares a parameter and returns it so that its default can be set; a second one of the same name replaces the first.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(name, type);
        for (int i = 0; i < parameterList.Count; i++)
        {
            if (parameterList[i].name == name)
            {
                parameterList[i] = p;
                return p;
            }
        }
        parameterList.Add(p);
        return p;
    }

    /// <summary>Adds a transition that can fire from any state.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        anyStateList.Add(t);
        return t;
    }

    /// <summary>The state of that name (or "Base Layer." path), or null.</summary>
    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    internal AnimatorState? FindState(int hash)
    {
        for (int i = 0; i < stateList.Count; i++)
        {
            AnimatorState s = stateList[i];
            if (s.nameHash == hash || s.fullPathHash == hash)
                return s;
        }
        return null;
    }

    public override AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            for (int i = 0; i < stateList.Count; i++)
            {
                AnimatorState s = stateList[i];
                if (s.blendTree is not null)
                {
                    for (int c = 0; c < s.blendTree.children.Count; c++)
                        AddDistinct(clips, s.blendTree.children[c].clip);
                }
                else if (s.clip is not null)
                {
                    AddDistinct(clips, s.clip);
                }
            }
            return clips.ToArray();
        }
    }

    /// <summary>The first clip of that name in state order, as <see cref="animationClips"/> lists them, without building the list.</summary>
    internal AnimationClip? FindClip(string clipName)
    {
        for (int i = 0; i < stateList.Count; i++)
        {
            AnimatorState s = stateList[i];
            if (s.blendTree is not null)
            {
                IReadOnlyList<ChildMotion> children = s.blendTree.children;
                for (int c = 0; c < children.Count; c++)
                {
                    AnimationClip? clip = children[c].clip;
                    if (clip is not null && clip.name == clipName)
                        return clip;
                }
            }
            else if (s.clip is not null && s.clip.name == clipName)
            {
                return s.clip;
            }
        }
        return null;
    }

    static void AddDistinct(List<AnimationClip> clips, AnimationClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (ReferenceEquals(clips[i], clip))
                return;
        }
        clips.Add(clip);
    }

    internal List<AnimatorStateTransition> AnyStateList => anyStateList;

    internal override AnimatorController Graph => this;

    internal override AnimationClip? Resolve(AnimationClip? original) => original;
}
