/*
 * Checks the arena's scenery in two ways: in the loaded scene, that the pieces are present, carry
 * no colliders and lie at the right heights, and on meshes built directly, that their triangles,
 * normals, vertices and colours are right. The mesh tests need no scene and call the builders
 * themselves. The others load the arena and step a few frames before they look objects up by name.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The arena's set dressing: it draws, and it never touches the fight.</summary>
public sealed class ArenaLookTests : EngineTest
{
    public ArenaLookTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    [Fact]
    public void TheMarkingsPillarsPortalsAndShadowsDrawButNothingOfThemCollides()
    {
        // Loading comes first, as the model is looked up in the live scene and the shadows among
        // its renderers.
        SceneManager.LoadScene("Arena");
        Step(30);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception);

        GameObject look = GameObject.Find("Arena Model")!;
        foreach (string part in new[] { "Floor Markings", "Pillars", "Arena Wall" })
            Assert.NotNull(look.transform.FindDeep(part));
        Assert.True(look.GetComponentsInChildren<MeshRenderer>(true).Length > 20);
        // Inactive children are searched too, so a collider on a switched-off piece is also found.
        Assert.Empty(look.GetComponentsInChildren<Collider>(true));

        GameObject portal = ArenaEnemies.PortalTemplate();
        Assert.NotNull(portal.transform.Find("Portal Beam"));
        Assert.Empty(portal.GetComponentsInChildren<Collider>(true));

        // Every shadow in the scene, on the player's body and on every weapon and enemy kept ready.
        int shadows = 0;
        foreach (MeshRenderer r in MeshRenderer.All)
        {
            // Shadows are known only by their object name, so one that is renamed would drop out
            // of this check.
            if (r.gameObject.name != BlobShadow.ObjectName)
                continue;
            shadows++;
            Assert.Null(r.GetComponent<Collider>());
        }
        // Without this the loop would pass even if no shadow had been found.
        Assert.True(shadows > 0);
    }

    public static TheoryData<string> BuiltMeshes => new() { "floor", "shadow" };

    /// <summary>
    /// Any name but "floor" builds the shadow, so a new entry in BuiltMeshes needs its own branch
    /// here.
    /// </summary>
    static Mesh Built(string which) => which == "floor"
        ? ArenaMarkings.PaintedFloor(14f, 0.1f, Color.gray)
        : BlobShadow.Add(new GameObject("Caster").transform, 0.4f).GetComponent<MeshFilter>()!.sharedMesh!;

    // A triangle turned the wrong way is culled: a floor or a shadow that is there and is not seen.
    [Theory]
    [MemberData(nameof(BuiltMeshes))]
    public void EveryFaceOfTheBuiltMeshesFrontsTheWayItsNormalsPoint(string which)
    {
        Mesh mesh = Built(which);
        Vector3[] v = mesh.vertices;
        Vector3[] n = mesh.normals;
        int[] tris = mesh.triangles;
        // An empty mesh would skip the loop and pass unseen.
        Assert.NotEmpty(tris);
        for (int k = 0; k < tris.Length; k += 3)
        {
            // The cross product of two edges points to the side given by the corner order. Corners
            // (0,0,0), (0,0,1), (1,0,0) give (0,1,0), which agrees with an upward normal; swapping
            // the last two gives (0,-1,0) and fails. A triangle without area gives zero and fails
            // as well.
            Vector3 face = Vector3.Cross(v[tris[k + 1]] - v[tris[k]], v[tris[k + 2]] - v[tris[k]]);
            Assert.True(Vector3.Dot(face, n[tris[k]]) > 0f, $"triangle {k / 3} faces away from its normal");
        }
    }

    [Fact]
    public void ThePaintedFloorIsFlatAtTheFloorPlaneOutToItsEdgeAndPaintedInSeveralColours()
    {
        Mesh floor = ArenaMarkings.PaintedFloor(14f, 0.1f, Color.gray);
        Vector3[] v = floor.vertices;
        float reach = 0f;
        for (int i = 0; i < v.Length; i++)
        {
            // A vertex may lie exactly on the floor plane, or 0.1 m below it if it is on the 14 m
            // rim, where the edge turns down. The plane is compared exactly, the rim to within a
            // millimetre.
            Assert.True(v[i].Y == 0f || (v[i].Y == -0.1f && MathF.Abs(new Vector2(v[i].X, v[i].Z).Length() - 14f) < 1e-3f), $"vertex {i} at {v[i]}");
            // The largest distance from the centre shows that the paint really gets to the edge
            // and does not stop short.
            reach = MathF.Max(reach, new Vector2(v[i].X, v[i].Z).Length());
        }
        Assert.Equal(14f, reach, 3);
        Assert.True(floor.colors.Distinct().Count() >= 5);
    }

    [Fact]
    public void ThePaintLiesUnderTheShadowsAndOverTheFloor()
    {
        SceneManager.LoadScene("Arena");
        Step(2);
        Transform paint = GameObject.Find("Arena Model")!.transform.FindDeep("Floor Markings")!;
        foreach (MeshRenderer r in paint.GetComponentsInChildren<MeshRenderer>(true))
        {
            Bounds b = r.bounds;
            // Both the lowest and the highest point must keep at least 0.5 mm above the floor and
            // 5 mm below the shadows, since surfaces at nearly equal depth flicker through each
            // other.
            Assert.InRange(b.min.Y, 0.0005f, BlobShadow.Lift - 0.005f);
            Assert.InRange(b.max.Y, 0.0005f, BlobShadow.Lift - 0.005f);
        }
    }
}
