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
    public void The_markings_pillars_portals_and_shadows_draw_but_nothing_of_them_collides()
    {
        SceneManager.LoadScene("Arena");
        Step(30);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception);

        GameObject look = GameObject.Find("Arena Model")!;
        foreach (string part in new[] { "Floor Markings", "Pillars", "Arena Wall" })
            Assert.NotNull(look.transform.FindDeep(part));
        Assert.True(look.GetComponentsInChildren<MeshRenderer>(true).Length > 20);
        Assert.Empty(look.GetComponentsInChildren<Collider>(true));

        GameObject portal = ArenaEnemies.PortalTemplate();
        Assert.NotNull(portal.transform.Find("Portal Beam"));
        Assert.Empty(portal.GetComponentsInChildren<Collider>(true));

        // Every shadow in the scene, on the player's body and on every weapon and enemy kept ready.
        int shadows = 0;
        foreach (MeshRenderer r in MeshRenderer.All)
        {
            if (r.gameObject.name != BlobShadow.ObjectName)
                continue;
            shadows++;
            Assert.Null(r.GetComponent<Collider>());
        }
        Assert.True(shadows > 0);
    }

    [Fact]
    public void The_paint_lies_under_the_shadows_and_over_the_floor()
    {
        SceneManager.LoadScene("Arena");
        Step(2);
        Transform paint = GameObject.Find("Arena Model")!.transform.FindDeep("Floor Markings")!;
        foreach (MeshRenderer r in paint.GetComponentsInChildren<MeshRenderer>(true))
        {
            Bounds b = r.bounds;
            Assert.InRange(b.min.Y, 0.0005f, BlobShadow.Lift - 0.005f);
            Assert.InRange(b.max.Y, 0.0005f, BlobShadow.Lift - 0.005f);
        }
    }
}
