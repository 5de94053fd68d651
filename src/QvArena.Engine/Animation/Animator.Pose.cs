using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

public partial class Animator
{
    /// <summary>Where each curve of one clip writes: per channel, the index of the clip's curve, or -1 for the bound pose.</summary>
    internal sealed class ClipBinding
    {
        public int version = -1;
        public int[] rotationCurve = Array.Empty<int>();
        public int[] positionCurve = Array.Empty<int>();

        // Set on a binding shared by every animator whose humanoid bones sit on the same channels (the channel
        // index of each humanoid bone, -1 for none); a shared binding is never changed, only replaced.
        public int[]? layout;
        public int avatarVersion;
    }

    struct Channel
    {
        public Transform target;
        public Quaternion restRotation;
        public Vector3 restPosition;
        public bool writesPosition;
        public Quaternion rotation;
        public float rotationWeight;
        public Vector3 position;
        public float positionWeight;
    }

    struct Contribution
    {
        public AnimationClip clip;
        public ClipBinding binding;
        public float time;
        public float weight;
    }

    [NonSerialized] Channel[] channels = Array.Empty<Channel>();
    [NonSerialized] int channelCount;
    [NonSerialized] readonly Dictionary<Transform, int> channelOf = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] readonly Dictionary<AnimationClip, ClipBinding> bindings = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] readonly Contribution[] contributions = new Contribution[4];

    static int[] bindScratch = new int[64];

    // Enemies of one kind share their avatar and clips, and each binds every clip on first use mid-match; the
    // bindings of clips that key humanoid bones only are kept on the avatar, per clip, and shared. On the avatar
    // they go with it: every scene builds its own avatars and clips, and a table of its own would keep them all.
    [NonSerialized] Avatar? boundAvatar;
    [NonSerialized] int boundAvatarVersion = -1;

    [NonSerialized] Transform?[]? boneCache;
    [NonSerialized] bool[]? boneLooked;
    [NonSerialized] Avatar? cachedAvatar;
    [NonSerialized] int cachedAvatarVersion = -1;

    /// <summary>The transform playing a humanoid bone, found by the avatar's name under this object and cached; null when unmapped, missing or not humanoid.</summary>
    public Transform? GetBoneTransform(HumanBodyBones humanBoneId)
    {
        Avatar? a = avatarValue;
        if (a is null || !a.isHuman || humanBoneId < 0 || humanBoneId >= HumanBodyBones.LastBone)
            return null;
        if (boneCache is null || boneLooked is null || !ReferenceEquals(cachedAvatar, a) || cachedAvatarVersion != a.version)
        {
            boneCache ??= new Transform?[(int)HumanBodyBones.LastBone];
            boneLooked ??= new bool[(int)HumanBodyBones.LastBone];
            Array.Clear(boneCache);
            Array.Clear(boneLooked);
            cachedAvatar = a;
            cachedAvatarVersion = a.version;
        }
        int i = (int)humanBoneId;
        Transform? cached = boneCache[i];
        if (boneLooked[i] && (cached is null || cached.IsAlive))
            return cached;
        boneLooked[i] = true;
        string? boneName = a.GetBoneName(humanBoneId);
        boneCache[i] = boneName is null ? null : FindUnder(owner.transform, boneName);
        return boneCache[i];
    }

    /// <summary>A path of names ('/'-separated) below the root, or a single name anywhere below it, the root itself included.</summary>
    static Transform? FindUnder(Transform root, string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
            return root.Find(nameOrPath);
        if (root.gameObject.name == nameOrPath)
            return root;
        return root.FindDeep(nameOrPath);
    }

    // The bones, channels and clip bindings of an animator are made on its first evaluation, which for an enemy
    // spawned mid-match is in the middle of a frame; sizing their storage here, when it is enabled, keeps that
    // growth out of the frame. Nothing is bound yet: bones keep the pose they have when they are first bound.
    const int BindingsCapacity = 16;
    const int MinChannelCapacity = 16;

    void ReserveBindingStorage()
    {
        Avatar? a = avatarValue;
        int bones = 0;
        if (a is not null && a.isHuman)
        {
            boneCache ??= new Transform?[(int)HumanBodyBones.LastBone];
            boneLooked ??= new bool[(int)HumanBodyBones.LastBone];
            for (int b = 0; b < (int)HumanBodyBones.LastBone; b++)
            {
                if (a.GetBoneName((HumanBodyBones)b) is not null)
                    bones++;
            }
        }
        // A few channels beyond the bones for clips that key transforms by path.
        int wanted = Math.Max(MinChannelCapacity, bones + MinChannelCapacity / 2);
        if (channels.Length < wanted)
            Array.Resize(ref channels, wanted);
        channelOf.EnsureCapacity(wanted);
        bindings.EnsureCapacity(BindingsCapacity);
    }

    void ClearBoneCache()
    {
        cachedAvatar = null;
        cachedAvatarVersion = -1;
    }

    void ClearBindings()
    {
        Array.Clear(channels);
        channelCount = 0;
        channelOf.Clear();
        bindings.Clear();
        boundAvatar = null;
        boundAvatarVersion = -1;
    }

    void RestoreBoundPose()
    {
        for (int i = 0; i < channelCount; i++)
        {
            ref Channel ch = ref channels[i];
            if (!ch.target.IsAlive)
                continue;
            ch.target.localRotation = ch.restRotation;
            if (ch.writesPosition)
                ch.target.localPosition = ch.restPosition;
        }
    }

    int ChannelFor(Transform t)
    {
        if (channelOf.TryGetValue(t, out int index))
            return index;
        if (channelCount == channels.Length)
            Array.Resize(ref channels, Math.Max(16, channels.Length * 2));
        index = channelCount++;
        channels[index] = new Channel
        {
            target = t,
            restRotation = t.localRotation,
            restPosition = t.localPosition,
        };
        channelOf[t] = index;
        return index;
    }

    void EnsureHumanChannels()
    {
        Avatar? a = avatarValue;
        if (ReferenceEquals(boundAvatar, a) && boundAvatarVersion == (a?.version ?? -1))
            return;
        if (boundAvatar is not null)
        {
            // Another skeleton description: bones bound through the old one may no longer be bones.
            RestoreBoundPose();
            ClearBindings();
        }
        boundAvatar = a;
        boundAvatarVersion = a?.version ?? -1;
        if (a is null || !a.isHuman)
            return;
        for (int b = 0; b < (int)HumanBodyBones.LastBone; b++)
        {
            Transform? t = GetBoneTransform((HumanBodyBones)b);
            if (t is not null)
                ChannelFor(t);
        }
    }

    ClipBinding Bind(AnimationClip clip)
    {
        bindings.TryGetValue(clip, out ClipBinding? binding);
        if (binding is not null && binding.version == clip.version)
            return binding;

        ClipBinding? shared = SharedBinding(clip);
        if (shared is not null)
        {
            bindings[clip] = shared;
            return shared;
        }
        // A shared binding that no longer fits is left to its other users.
        if (binding is null || binding.layout is not null)
        {
            binding = new ClipBinding();
            bindings[clip] = binding;
        }
        Build(binding, clip);
        return binding;
    }

    void Build(ClipBinding binding, AnimationClip clip)
    {
        binding.version = clip.version;
        List<ClipCurve> curves = clip.Curves;
        // A spawned enemy binds each clip on its first use, mid-match; the channel lookup per curve is scratch work.
        if (bindScratch.Length < curves.Count)
            bindScratch = new int[Math.Max(curves.Count, bindScratch.Length * 2)];
        int[] targets = bindScratch;
        for (int i = 0; i < curves.Count; i++)
        {
            ClipCurve c = curves[i];
            Transform? t = c.path is null ? GetBoneTransform(c.bone) : FindUnder(owner.transform, c.path);
            targets[i] = t is null ? -1 : ChannelFor(t);
            if (t is not null && c.IsPosition)
                channels[targets[i]].writesPosition = true;
        }
        binding.rotationCurve = new int[channelCount];
        binding.positionCurve = new int[channelCount];
        Array.Fill(binding.rotationCurve, -1);
        Array.Fill(binding.positionCurve, -1);
        for (int i = 0; i < curves.Count; i++)
        {
            if (targets[i] < 0)
                continue;
            if (curves[i].IsPosition)
                binding.positionCurve[targets[i]] = i;
            else
                binding.rotationCurve[targets[i]] = i;
        }
    }

    /// <summary>The shared binding of a clip that keys humanoid bones only, built on first need; null when the clip or this animator's layout does not allow one.</summary>
    ClipBinding? SharedBinding(AnimationClip clip)
    {
        Avatar? a = boundAvatar;
        if (a is null || !a.isHuman)
            return null;
        List<ClipCurve> curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            // A path may name any transform, and its channel index depends on the order clips were bound in.
            if (curves[i].path is not null)
                return null;
        }

        if (a.sharedBindings.TryGetValue(clip, out ClipBinding? shared)
            && shared.version == clip.version && shared.avatarVersion == a.version)
        {
            if (!SameLayout(shared.layout!))
                return null;
            // The bones it moves must take their bound position where another clip leaves them unkeyed.
            int[] pos = shared.positionCurve;
            for (int i = 0; i < pos.Length; i++)
            {
                if (pos[i] >= 0)
                    channels[i].writesPosition = true;
            }
            return shared;
        }

        shared = new ClipBinding { avatarVersion = a.version };
        Build(shared, clip);
        var layout = new int[(int)HumanBodyBones.LastBone];
        for (int b = 0; b < layout.Length; b++)
            layout[b] = HumanChannel((HumanBodyBones)b);
        shared.layout = layout;
        a.sharedBindings[clip] = shared;
        return shared;
    }

    int HumanChannel(HumanBodyBones bone)
    {
        Transform? t = GetBoneTransform(bone);
        return t is not null && channelOf.TryGetValue(t, out int index) ? index : -1;
    }

    bool SameLayout(int[] layout)
    {
        for (int b = 0; b < layout.Length; b++)
        {
            if (layout[b] != HumanChannel((HumanBodyBones)b))
                return false;
        }
        return true;
    }

    int GatherContributions()
    {
        int n = 0;
        if (currentState is null)
            return 0;
        float blend = 0f;
        if (nextState is not null)
            blend = transitionLength > 0f ? Mathf.Clamp01(transitionElapsed / transitionLength) : 1f;
        AddState(currentState, currentTime, 1f - blend, ref n);
        if (nextState is not null)
            AddState(nextState, nextTime, blend, ref n);
        return n;
    }

    void AddState(AnimatorState state, float normalizedTime, float weight, ref int n)
    {
        RuntimeAnimatorController c = controller!;
        BlendTree? tree = state.blendTree;
        if (tree is null)
        {
            Add(c.Resolve(state.clip), normalizedTime, weight, ref n);
            return;
        }
        tree.Pick(GetFloat(tree.parameterHash), out int first, out int second, out float w);
        if (first >= 0)
            Add(c.Resolve(tree.children[first].clip), normalizedTime, second >= 0 ? weight * (1f - w) : weight, ref n);
        if (second >= 0)
            Add(c.Resolve(tree.children[second].clip), normalizedTime, weight * w, ref n);
    }

    void Add(AnimationClip? clip, float normalizedTime, float weight, ref int n)
    {
        if (clip is null || !(weight > 0f) || n == contributions.Length)
            return;
        contributions[n].clip = clip;
        contributions[n].time = clip.WrapTime(normalizedTime * clip.length);
        contributions[n].weight = weight;
        n++;
    }

    void SamplePose()
    {
        int n = GatherContributions();
        if (n == 0)
            return;
        EnsureHumanChannels();
        for (int k = 0; k < n; k++)
            contributions[k].binding = Bind(contributions[k].clip);

        int count = channelCount;
        Channel[] chs = channels;
        for (int i = 0; i < count; i++)
        {
            chs[i].rotationWeight = 0f;
            chs[i].positionWeight = 0f;
        }

        // Poses mix by successive slerps: each contribution pulls the mix by its share of the weight so far, which
        // for two poses is exactly slerp(a, b, t).
        for (int k = 0; k < n; k++)
        {
            ref Contribution con = ref contributions[k];
            List<ClipCurve> curves = con.clip.Curves;
            int[] rot = con.binding.rotationCurve;
            int[] pos = con.binding.positionCurve;
            float w = con.weight;
            for (int i = 0; i < count; i++)
            {
                ref Channel ch = ref chs[i];
                int rc = i < rot.Length ? rot[i] : -1;
                Quaternion q = rc >= 0 ? curves[rc].SampleRotation(con.time) : ch.restRotation;
                float total = ch.rotationWeight + w;
                ch.rotation = ch.rotationWeight > 0f ? Quaternion.SlerpUnclamped(ch.rotation, q, w / total) : q;
                ch.rotationWeight = total;
                if (!ch.writesPosition)
                    continue;
                int pc = i < pos.Length ? pos[i] : -1;
                Vector3 p = pc >= 0 ? curves[pc].SamplePosition(con.time) : ch.restPosition;
                float ptotal = ch.positionWeight + w;
                ch.position = ch.positionWeight > 0f ? ch.position + (p - ch.position) * (w / ptotal) : p;
                ch.positionWeight = ptotal;
            }
        }

        for (int i = 0; i < count; i++)
        {
            ref Channel ch = ref chs[i];
            if (!ch.target.IsAlive)
                continue;
            if (ch.rotationWeight > 0f)
                ch.target.localRotation = ch.rotation;
            if (ch.writesPosition && ch.positionWeight > 0f)
                ch.target.localPosition = ch.position;
        }
    }
}
