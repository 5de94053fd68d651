namespace QvArena.Engine.Animation;

/// <summary>Describes a model's skeleton to the animator: for a humanoid, which transform (by name or path under the animator's object) plays each humanoid bone.</summary>
/// <remarks>
/// Content builds avatars in code from a name table. A humanoid avatar is valid once the bones every humanoid needs are
/// mapped: hips, spine, head, both upper and lower arms and hands, both upper and lower legs and feet. Whether the names
/// exist in a given model is only found out when an animator looks them up.
/// </remarks>
public sealed class Avatar
{
    static readonly HumanBodyBones[] requiredBones =
    {
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
    };

    readonly string?[] boneNames = new string?[(int)HumanBodyBones.LastBone];

    // The bindings of humanoid-only clips that the animators playing this avatar share. Room for a model's clips
    // from the start: the first enemy of a kind binds its clips mid-match, where growing the table would allocate.
    internal readonly Dictionary<AnimationClip, Animator.ClipBinding> sharedBindings = new(SharedBindingRoom, ReferenceEqualityComparer.Instance);

    const int SharedBindingRoom = 32;

    Avatar(string name, bool human)
    {
        this.name = name;
        isHuman = human;
    }

    public string name { get; }

    /// <summary>True for a humanoid description.</summary>
    public bool isHuman { get; }

    /// <summary>True for a generic avatar, or for a humanoid one that maps every required bone.</summary>
    public bool isValid
    {
        get
        {
            if (!isHuman)
                return true;
            for (int i = 0; i < requiredBones.Length; i++)
            {
                if (string.IsNullOrEmpty(boneNames[(int)requiredBones[i]]))
                    return false;
            }
            return true;
        }
    }

    /// <summary>A humanoid avatar from a table of humanoid bones and the names (or paths) of their transforms in the model.</summary>
    public static Avatar CreateHuman(string name, IEnumerable<KeyValuePair<HumanBodyBones, string>> boneMap)
    {
        var avatar = new Avatar(name, true);
        foreach (KeyValuePair<HumanBodyBones, string> pair in boneMap)
            avatar.SetBoneName(pair.Key, pair.Value);
        return avatar;
    }

    /// <summary>A humanoid avatar from pairs of humanoid bone and transform name.</summary>
    public static Avatar CreateHuman(string name, params (HumanBodyBones bone, string transformName)[] boneMap)
    {
        var avatar = new Avatar(name, true);
        for (int i = 0; i < boneMap.Length; i++)
            avatar.SetBoneName(boneMap[i].bone, boneMap[i].transformName);
        return avatar;
    }

    /// <summary>An avatar that maps no humanoid bones, for models animated by transform paths only.</summary>
    public static Avatar CreateGeneric(string name) => new(name, false);

    /// <summary>The transform name (or path of names) mapped to a bone, or null.</summary>
    public string? GetBoneName(HumanBodyBones bone)
        => bone >= 0 && bone < HumanBodyBones.LastBone ? boneNames[(int)bone] : null;

    /// <summary>Maps a bone to a transform name or path (null or empty unmaps it); ignored on a generic avatar.</summary>
    public void SetBoneName(HumanBodyBones bone, string? transformName)
    {
        if (!isHuman || bone < 0 || bone >= HumanBodyBones.LastBone)
            return;
        boneNames[(int)bone] = string.IsNullOrEmpty(transformName) ? null : transformName;
        version++;
    }

    public override string ToString() => name;

    /// <summary>Bumped on every mapping change, so that animators look their bones up again.</summary>
    internal int version;
}
