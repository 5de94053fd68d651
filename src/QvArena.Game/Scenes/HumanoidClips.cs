namespace QvArena.Game.Scenes;

/// <summary>The keyframed clips of the procedural humanoid enemy, posed by limb directions on the T-pose skeleton of HumanoidBuilder.</summary>
/// <remarks>
/// Every clip keys the same set of bones, so a bone never snaps back to the T-pose when one state hands over to
/// another. Directions are given in the body's space (+z front, +x right) and turned into local rotations along the
/// arm and leg chains; the skeleton's bones all rest with identity rotations.
/// </remarks>
internal sealed class HumanoidClips
{
    public AnimationClip idle = null!;
    public AnimationClip walk = null!;
    public AnimationClip run = null!;
    public AnimationClip attack = null!;
    public AnimationClip shoot = null!;
    public AnimationClip hit = null!;
    public AnimationClip die = null!;
    public AnimationClip knock = null!;

    // Hand in front of the chest, elbow low: the fighter's stance between actions.
    static readonly Vector3 GuardUpper = new(0.25f, -0.85f, 0.35f);
    static readonly Vector3 GuardLower = new(-0.15f, 0.55f, 0.8f);

    // The punch: the elbow drawn back brings the fist close to the body's axis, then the arm drives straight out.
    // Between the chamber and the full reach the fist moves about 0.35 m away from the axis in 0.1 s, several times
    // the arming speed of the enemy's hand strike, and the pull-back before it is well above the pulled-back test.
    static readonly Vector3 ChamberUpper = new(0.35f, -0.5f, -0.8f);
    static readonly Vector3 ChamberLower = new(0f, 0.3f, 1f);
    static readonly Vector3 ThrustUpper = new(0.02f, -0.3f, 1f);
    static readonly Vector3 ThrustLower = new(-0.08f, -0.25f, 1f);
    public const float ChamberTime = 0.25f;
    public const float ThrustTime = 0.35f;

    sealed class Pose
    {
        public Vector3 rightUpper = GuardUpper;
        public Vector3 rightLower = GuardLower;
        public Vector3 leftUpper = Mirror(GuardUpper);
        public Vector3 leftLower = Mirror(GuardLower);
        public float leftLegSwing;
        public float rightLegSwing;
        public float leftKnee;
        public float rightKnee;
        public Quaternion hips = Quaternion.Identity;
        public Quaternion spine = Quaternion.Identity;
        public Quaternion head = Quaternion.Identity;
        public float hipsHeight = float.NaN;
    }

    public static HumanoidClips Build(float height = EnemyTemplates.GroundHeight)
    {
        float hipsRest = 0.95f * height / 1.7f;
        var c = new HumanoidClips();

        c.idle = Clip("Dummy_Idle", true, hipsRest,
            (0f, new Pose()),
            (1f, new Pose { spine = Quaternion.Euler(3f, 0f, 0f), rightLower = GuardLower + new Vector3(0f, 0.08f, 0f) }),
            (2f, new Pose()));

        c.walk = Clip("Dummy_Walk", true, hipsRest, Stride(0f, 20f, 25f), Stride(0.5f, -20f, 25f), Stride(1f, 20f, 25f));
        c.run = Clip("Dummy_Run", true, hipsRest, Stride(0f, 35f, 55f), Stride(0.3f, -35f, 55f), Stride(0.6f, 35f, 55f));

        c.attack = Clip("Dummy_Attack", false, hipsRest,
            (0f, new Pose()),
            (ChamberTime, new Pose { rightUpper = ChamberUpper, rightLower = ChamberLower, spine = Quaternion.Euler(0f, 15f, 0f) }),
            (ThrustTime, new Pose { rightUpper = ThrustUpper, rightLower = ThrustLower, spine = Quaternion.Euler(0f, -20f, 0f) }),
            (0.6f, new Pose { rightUpper = ThrustUpper, rightLower = ThrustLower, spine = Quaternion.Euler(0f, -20f, 0f) }),
            (0.95f, new Pose()));

        c.shoot = Clip("Dummy_Shoot", false, hipsRest,
            (0f, new Pose()),
            (0.3f, new Pose { rightUpper = new Vector3(0.1f, 0.15f, 1f), rightLower = new Vector3(0f, 0.1f, 1f) }),
            (1f, new Pose { rightUpper = new Vector3(0.1f, 0.15f, 1f), rightLower = new Vector3(0f, 0.1f, 1f) }),
            (1.3f, new Pose()));

        c.hit = Clip("Dummy_Hit", false, hipsRest,
            (0f, new Pose()),
            (0.08f, new Pose { spine = Lean(-18f), head = Lean(-15f) }),
            (0.5f, new Pose()));

        c.knock = Clip("Dummy_Knock", false, hipsRest,
            (0f, new Pose()),
            (0.1f, new Pose { spine = Lean(-28f), head = Lean(-20f), leftLegSwing = 15f, rightLegSwing = 15f }),
            (0.4f, new Pose()));

        Quaternion lying = Quaternion.FromToRotation(Vector3.up, new Vector3(0f, 0.12f, -1f));
        c.die = Clip("Dummy_Die", false, hipsRest,
            (0f, new Pose()),
            (0.3f, new Pose { spine = Lean(-25f), head = Lean(-20f), leftKnee = 40f, rightKnee = 40f, hipsHeight = hipsRest * 0.7f }),
            (0.9f, new Pose { hips = lying, hipsHeight = 0.15f, leftUpper = new Vector3(-1f, 0f, -0.2f), rightUpper = new Vector3(1f, 0f, -0.2f),
                leftLower = new Vector3(-1f, 0f, 0f), rightLower = new Vector3(1f, 0f, 0f) }));
        return c;
    }

    // A forward lean by a positive angle, backward by a negative one.
    static Quaternion Lean(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return Quaternion.FromToRotation(Vector3.up, new Vector3(0f, MathF.Cos(r), MathF.Sin(r)));
    }

    static (float, Pose) Stride(float time, float swing, float knee) => (time, new Pose
    {
        leftLegSwing = swing,
        rightLegSwing = -swing,
        leftKnee = swing < 0f ? knee : knee * 0.3f,
        rightKnee = swing > 0f ? knee : knee * 0.3f,
        rightUpper = GuardUpper + new Vector3(0f, 0f, swing * 0.006f),
        leftUpper = Mirror(GuardUpper) + new Vector3(0f, 0f, -swing * 0.006f),
    });

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    static AnimationClip Clip(string name, bool looping, float hipsRest, params (float time, Pose pose)[] keys)
    {
        var clip = new AnimationClip(name) { isLooping = looping };
        int n = keys.Length;
        var rua = new (float, Quaternion)[n];
        var rla = new (float, Quaternion)[n];
        var lua = new (float, Quaternion)[n];
        var lla = new (float, Quaternion)[n];
        var lul = new (float, Quaternion)[n];
        var lll = new (float, Quaternion)[n];
        var rul = new (float, Quaternion)[n];
        var rll = new (float, Quaternion)[n];
        var hips = new (float, Quaternion)[n];
        var hipsPos = new (float, Vector3)[n];
        var spine = new (float, Quaternion)[n];
        var head = new (float, Quaternion)[n];
        for (int i = 0; i < n; i++)
        {
            (float t, Pose p) = keys[i];
            (rua[i], rla[i]) = ArmKeys(t, Vector3.UnitX, p.rightUpper, p.rightLower);
            (lua[i], lla[i]) = ArmKeys(t, -Vector3.UnitX, p.leftUpper, p.leftLower);
            (lul[i], lll[i]) = LegKeys(t, p.leftLegSwing, p.leftKnee);
            (rul[i], rll[i]) = LegKeys(t, p.rightLegSwing, p.rightKnee);
            hips[i] = (t, p.hips);
            hipsPos[i] = (t, new Vector3(0f, float.IsNaN(p.hipsHeight) ? hipsRest : p.hipsHeight, 0f));
            spine[i] = (t, p.spine);
            head[i] = (t, p.head);
        }
        clip.SetRotationCurve(HumanBodyBones.RightUpperArm, rua);
        clip.SetRotationCurve(HumanBodyBones.RightLowerArm, rla);
        clip.SetRotationCurve(HumanBodyBones.LeftUpperArm, lua);
        clip.SetRotationCurve(HumanBodyBones.LeftLowerArm, lla);
        clip.SetRotationCurve(HumanBodyBones.LeftUpperLeg, lul);
        clip.SetRotationCurve(HumanBodyBones.LeftLowerLeg, lll);
        clip.SetRotationCurve(HumanBodyBones.RightUpperLeg, rul);
        clip.SetRotationCurve(HumanBodyBones.RightLowerLeg, rll);
        clip.SetRotationCurve(HumanBodyBones.Hips, hips);
        clip.SetPositionCurve(HumanBodyBones.Hips, hipsPos);
        clip.SetRotationCurve(HumanBodyBones.Spine, spine);
        clip.SetRotationCurve(HumanBodyBones.Head, head);
        return clip;
    }

    // The upper bone turns from its rest direction to the wanted one; the lower bone's wanted direction is then
    // taken into the upper bone's turned space, since it is keyed relative to its parent.
    static ((float, Quaternion), (float, Quaternion)) ArmKeys(float t, Vector3 rest, Vector3 upperDir, Vector3 lowerDir)
    {
        Quaternion upper = Quaternion.FromToRotation(rest, Vector3.Normalize(upperDir));
        Vector3 lowerLocal = Vector3.Transform(Vector3.Normalize(lowerDir), Quaternion.Inverse(upper));
        Quaternion lower = Quaternion.FromToRotation(rest, lowerLocal);
        return ((t, upper), (t, lower));
    }

    static ((float, Quaternion), (float, Quaternion)) LegKeys(float t, float swingDegrees, float kneeDegrees)
    {
        float a = swingDegrees * MathF.PI / 180f;
        float k = (swingDegrees - kneeDegrees) * MathF.PI / 180f;
        return ArmKeys(t, -Vector3.UnitY, new Vector3(0f, -MathF.Cos(a), MathF.Sin(a)), new Vector3(0f, -MathF.Cos(k), MathF.Sin(k)));
    }
}
