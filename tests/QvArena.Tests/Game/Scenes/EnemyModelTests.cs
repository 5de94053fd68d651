/*
 * Builds enemies from EnemyTemplates and judges them by the world bounds of their named parts.
 * AssertJoined walks the list of neighbouring parts, once at rest and again at two moments of the
 * punch. The other tests hold the drawn height to a fixed figure, raise the arms to see that the
 * shoulders stay put, and check that the face lies in front of the head. Renaming a part in a
 * template breaks the lookups here.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The enemies' looks: bodies that hold together in every pose of the punch, and a face on the side they look to.</summary>
public sealed class EnemyModelTests : EngineTest
{
    // Parts that meet at a joint, neighbours along the body from the head down to each hand and foot.
    static readonly (string a, string b)[] Joins =
    [
        ("HeadShape", "NeckShape"), ("NeckShape", "ChestShape"), ("ChestShape", "BellyShape"), ("BellyShape", "PelvisShape"),
        ("ChestShape", "YokeShape"),
        ("YokeShape", "LeftPauldronShape"), ("LeftPauldronShape", "LeftUpperArmShape"), ("LeftUpperArmShape", "LeftElbowShape"),
        ("LeftElbowShape", "LeftForearmShape"), ("LeftForearmShape", "LeftFistShape"),
        ("YokeShape", "RightPauldronShape"), ("RightPauldronShape", "RightUpperArmShape"), ("RightUpperArmShape", "RightElbowShape"),
        ("RightElbowShape", "RightForearmShape"), ("RightForearmShape", "RightFistShape"),
        ("PelvisShape", "LeftThighShape"), ("LeftThighShape", "LeftKneeShape"),
        ("LeftKneeShape", "LeftShinShape"), ("LeftShinShape", "LeftFootShape"),
        ("PelvisShape", "RightThighShape"), ("RightThighShape", "RightKneeShape"),
        ("RightKneeShape", "RightShinShape"), ("RightShinShape", "RightFootShape"),
    ];

    /// <summary>
    /// Bounds are boxes along the world axes, so a slanted part's box is larger than the part. Two
    /// boxes that meet therefore show the parts to be close, not that their surfaces touch.
    /// </summary>
    static Bounds Part(GameObject enemy, string name) => enemy.transform.FindDeep(name)!.GetComponent<MeshRenderer>()!.bounds;

    static void AssertJoined(GameObject enemy, string when)
    {
        foreach ((string a, string b) in Joins)
            Assert.True(Part(enemy, a).Intersects(Part(enemy, b)), $"{a} and {b} apart {when}");
    }

    [Fact]
    public void TheBruteHoldsTogetherAtRestAndThroughTheWindUpAndTheThrustOfItsPunch()
    {
        GameObject enemy = EngineObject.Instantiate(EnemyTemplates.CreateGroundTemplate(), new Vector3(2f, 0f, 3f), Quaternion.Euler(0f, 40f, 0f));
        AssertJoined(enemy, "at rest");
        Animator animator = enemy.GetComponent<Animator>()!;
        // Lets the animator start in its normal state before the punch is triggered.
        Step(2);
        animator.SetTrigger("Attack");
        float t = 0f;
        foreach ((float at, string when) in new[] { (HumanoidClips.ChamberTime, "in the wind-up"), (HumanoidClips.ThrustTime, "at the thrust") })
        {
            // The times count from the trigger, and t holds how much has already been stepped, so
            // only the difference is added. The moments must be listed in ascending order.
            StepSeconds(at - t);
            t = at;
            AssertJoined(enemy, when);
        }
    }

    [Fact]
    public void TheBruteMeasuresAsTallAsTheFightSizesItBy()
    {
        // The fight scales a ground enemy to the player from its drawn height: a new look must not change that figure.
        QV_EnemyAI ai = EngineObject.Instantiate(EnemyTemplates.CreateGroundTemplate()).GetComponent<QV_EnemyAI>()!;
        // Compared after rounding to three decimals: 1.8988 becomes 1.899, so the height may move
        // by only about half a millimetre.
        Assert.Equal(1.8988f, ai.MeasureRendererHeight(), 3);
    }

    [Fact]
    public void Raising_the_arms_leaves_the_shoulder_yoke_on_the_chest()
    {
        GameObject enemy = EngineObject.Instantiate(EnemyTemplates.CreateGroundTemplate());
        Transform yoke = enemy.transform.FindDeep("YokeShape")!;
        Vector3 before = yoke.position;
        // The arms are turned by hand and no frame is stepped, so the animator cannot overwrite
        // the pose before the yoke is read. The yoke would move if it hung from an upper arm.
        foreach (HumanBodyBones arm in new[] { HumanBodyBones.LeftUpperArm, HumanBodyBones.RightUpperArm })
            enemy.GetComponent<Animator>()!.GetBoneTransform(arm)!.localRotation = Quaternion.Euler(0f, 0f, arm == HumanBodyBones.LeftUpperArm ? -35f : 35f);
        Assert.True(Vector3.Distance(before, yoke.position) < 1e-4f);
    }

    /// <summary>
    /// Each row gives the kind of enemy, the face part, the part it sits on and the yaw in degrees.
    /// Both kinds are tried unturned and turned.
    /// </summary>
    public static TheoryData<string, string, string, float> Faces => new()
    {
        { "ground", "VisorShape", "HeadShape", 0f },
        { "ground", "VisorShape", "HeadShape", 135f },
        { "flyer", "Eye", "Body", 0f },
        { "flyer", "Eye", "Body", -100f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void AGlowingFaceSitsOnTheFrontOfTheHeadWhicheverWayTheEnemyTurns(string kind, string face, string head, float yaw)
    {
        GameObject template = kind == "ground" ? EnemyTemplates.CreateGroundTemplate() : EnemyTemplates.CreateFlyerTemplate();
        GameObject enemy = EngineObject.Instantiate(template, new Vector3(0f, kind == "ground" ? 0f : 2f, 0f), Quaternion.Euler(0f, yaw, 0f));
        Bounds faceBounds = Part(enemy, face);
        Bounds headBounds = Part(enemy, head);
        Vector3 ahead = faceBounds.center - headBounds.center;
        // Projecting on the enemy's own forward lets one limit of 8 cm serve for any yaw. A face
        // on the back of the head would give a negative number.
        float forward = Vector3.Dot(ahead, enemy.transform.forward);
        Assert.True(forward > 0.08f, $"{face} ahead of {head} by {forward}");
        Assert.True(faceBounds.Intersects(headBounds), "on the head, not floating before it");
        // Unlit, so it shows in the shade as well as in the sun.
        Assert.False(enemy.transform.FindDeep(face)!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader.isLit);
    }
}
