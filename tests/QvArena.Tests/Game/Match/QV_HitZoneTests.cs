/*
 * Checks how QV_HitZone.CreateZone hangs a trigger sphere with damage and block flags on a bone,
 * when it adds a guard visual under that zone, and how SafeDivide treats tiny divisors. Each test
 * builds a Limb, a chain of model, forearm and hand, and passes its bones through the Create
 * helper, whose fixed name, radius and offset the assertions repeat. The guard tests then compare
 * local values with world values, because the model's scale sits between the two.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_HitZoneTests : EngineTest
{
    /// <summary>
    /// Slack for distances in Near and for the rotation dot product; composing scales and rotations
    /// down the chain leaves float rounding that exact equality would reject.
    /// </summary>
    const float Tolerance = 1e-5f;

    // A model root with a forearm bone turned and placed off the origin, and its hand bone 0.25 m along the forearm.
    sealed class Limb
    {
        public readonly Transform model;
        public readonly Transform bone;
        public readonly Transform end;

        public Limb(float modelScale = 1f, float length = 0.25f)
        {
            model = new GameObject("Model").transform;
            model.localScale = new Vector3(modelScale);
            model.position = new Vector3(1f, 0f, 2f);
            bone = new GameObject("ForeL", model).transform;
            bone.localPosition = new Vector3(0.1f, 1.2f, 0f);
            // A turned bone makes a guard that kept world or template rotation fail the rotation
            // test.
            bone.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            end = new GameObject("HandL", bone).transform;
            // Dividing by the model's scale cancels it, so the hand lies `length` world units from
            // the forearm: with scale 0.5 and length 0.25 the local offset is 0.5, and 0.5 * 0.5
            // is 0.25 again. The scale passed in must not be zero.
            end.localPosition = new Vector3(0f, 0f, length / modelScale);
        }
    }

    static GameObject GuardTemplate()
    {
        GameObject template = GameObject.CreateTemplate("Guard");
        // Three different factors and a position off zero show which template values survive: the
        // scale is kept without an end bone, the position is not.
        template.transform.localScale = new Vector3(2f, 3f, 4f);
        template.transform.localPosition = new Vector3(5f, 5f, 5f);
        return template;
    }

    static QV_HitZone? Create(Transform? bone, bool takes = true, bool melee = true, bool magic = false, int layer = -1,
        GameObject? guard = null, bool anchorAtEnd = false, Transform? end = null)
        => QV_HitZone.CreateZone(bone, "Z_ForeL", takes, melee, magic, 0.07f, new Vector3(0f, 0.01f, 0.1f), layer, guard, anchorAtEnd, end);

    /// <summary>
    /// Compares by distance instead of exact equality, and prints both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AMissingOrDestroyedBoneMakesNothing()
    {
        Assert.Null(Create(null, guard: GuardTemplate()));
        var bone = new GameObject("Gone");
        EngineObject.Destroy(bone);
        // The C# reference outlives the destroyed object, so this covers a bone that is not null
        // but no longer exists.
        Assert.Null(Create(bone.transform, guard: GuardTemplate()));
        Assert.Null(GameObject.Find("Z_ForeL"));
        Assert.Empty(EngineObject.FindObjectsOfType<QV_HitZone>(includeInactive: true));
    }

    [Fact]
    public void TheZoneIsATriggerSphereChildOfTheBoneWithItsFlags()
    {
        var limb = new Limb();
        QV_HitZone zone = Create(limb.bone, takes: true, melee: false, magic: true)!;

        Assert.Equal("Z_ForeL", zone.gameObject.name);
        Assert.Same(limb.bone, zone.transform.parent);
        Near(new Vector3(0f, 0.01f, 0.1f), zone.transform.localPosition);
        Assert.Equal(Quaternion.Identity, zone.transform.localRotation);
        SphereCollider sphere = zone.GetComponent<SphereCollider>()!;
        Assert.True(sphere.isTrigger);
        Assert.Equal(0.07f, sphere.radius);
        Assert.Null(zone.GetComponent<Rigidbody>());
        // The melee flag differs from its two neighbours, so passing it on in the wrong place
        // would show.
        Assert.Equal((true, false, true), (zone.takesDamage, zone.blocksMelee, zone.blocksMagic));
        Assert.Null(zone.guardVisual);
    }

    /// <summary>
    /// A guard needs a template and at least one of the two blocking flags; takesDamage plays no
    /// part. The last row blocks both kinds but has no template, so it gets none.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, false, false, true, false)]
    [InlineData(false, true, false, true, true)]
    [InlineData(true, false, true, true, true)]
    [InlineData(true, true, true, false, false)]
    public void OnlyABlockingZoneGivenATemplateGetsAGuard(bool takes, bool melee, bool magic, bool withTemplate, bool expectGuard)
    {
        var limb = new Limb();
        QV_HitZone zone = Create(limb.bone, takes, melee, magic, guard: withTemplate ? GuardTemplate() : null, end: limb.end)!;
        Assert.Equal(expectGuard, zone.guardVisual is not null);
        Assert.Equal(expectGuard ? 1 : 0, zone.transform.childCount);
        if (expectGuard)
            Assert.Same(zone.transform, zone.guardVisual!.transform.parent);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-7, 0)]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    public void ANegativeLayerLeavesTheDefaultLayer(int layer, int expected)
    {
        var limb = new Limb();
        // The bone sits on layer 4, so a zone that copied its parent's layer would give 4 instead
        // of the expected 0.
        limb.bone.gameObject.layer = 4;
        QV_HitZone zone = Create(limb.bone, layer: layer)!;
        Assert.Equal(expected, zone.gameObject.layer);
    }

    [Fact]
    public void WithoutAnEndBoneTheGuardSitsOnTheZoneWithItsOwnScale()
    {
        var limb = new Limb();
        QV_HitZone zone = Create(limb.bone, guard: GuardTemplate())!;
        Transform guard = zone.guardVisual!.transform;
        // The template stood at (5, 5, 5), so zero here proves that its position was reset.
        Near(Vector3.Zero, guard.localPosition);
        Assert.Equal(Quaternion.Identity, guard.localRotation);
        Near(new Vector3(2f, 3f, 4f), guard.localScale);
    }

    /// <summary>
    /// World size is the limb length, but at least 0.01, and local size is that divided by the
    /// model's scale. Length 0.6 under scale 2 gives 0.6 / 2 = 0.3; length 0 under scale 0.5 gives
    /// 0.01 / 0.5 = 0.02. The template's own uneven scale is replaced.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(2f, 0.6f, 0.3f, 0.6f)]
    [InlineData(1f, 0f, 0.01f, 0.01f)]
    [InlineData(0.5f, 0f, 0.02f, 0.01f)]
    public void TheGuardIsStretchedToTheLimbLengthInWorldSpace(float modelScale, float length, float expectedLocal, float expectedWorld)
    {
        var limb = new Limb(modelScale, length);
        QV_HitZone zone = Create(limb.bone, guard: GuardTemplate(), end: limb.end)!;
        Transform guard = zone.guardVisual!.transform;
        Near(new Vector3(expectedLocal), guard.localScale);
        Near(new Vector3(expectedWorld), guard.lossyScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGuardTakesTheBoneRotationAndSitsAtTheChosenEnd(bool anchorAtEnd)
    {
        var limb = new Limb(0.5f);
        QV_HitZone zone = Create(limb.bone, guard: GuardTemplate(), anchorAtEnd: anchorAtEnd, end: limb.end)!;
        Transform guard = zone.guardVisual!.transform;
        Near(anchorAtEnd ? limb.end.position : limb.bone.position, guard.position);
        // A quaternion and its negation describe the same rotation, so the dot product may be near
        // 1 or near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(limb.bone.rotation, guard.rotation)) > 1f - Tolerance);
    }

    [Fact]
    public void AFlattenedModelStillGivesAFiniteGuardScale()
    {
        var limb = new Limb();
        // Flattened after the limb is built, so the bones keep ordinary offsets while a plain
        // division by the world scale could yield infinity or NaN.
        limb.model.localScale = new Vector3(1f, 0f, 1f);
        QV_HitZone zone = Create(limb.bone, guard: GuardTemplate(), end: limb.end)!;
        Vector3 scale = zone.guardVisual!.transform.localScale;
        Assert.True(float.IsFinite(scale.X) && float.IsFinite(scale.Y) && float.IsFinite(scale.Z), scale.ToString());
    }

    /// <summary>
    /// A divisor closer to zero than 0.0001 becomes 0.0001 with its sign kept, and negative zero
    /// counts as positive: 2 / -0 is worked out as 2 / 0.0001 = 20000, while 1 / -0.00005 becomes 1
    /// / -0.0001 = -10000. Larger divisors pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(1f, 0f, 10000f)]
    [InlineData(2f, -0f, 20000f)]
    [InlineData(1f, 0.00005f, 10000f)]
    [InlineData(1f, -0.00005f, -10000f)]
    [InlineData(0.5f, -0.0001f, -5000f)]
    [InlineData(-3f, -1.5f, 2f)]
    public void SafeDividePushesTinyDivisorsOutToATenThousandth(float a, float b, float expected)
    {
        Assert.Equal(expected, QV_HitZone.SafeDivide(a, b), 2);
    }
}
