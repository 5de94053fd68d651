using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class WorldCanvasRayTests : EngineTest
{
    // Two 0.4 m x 0.3 m panels facing +z, 1 m and 2 m ahead of the origin; the far one is 1 m wide.
    readonly Canvas near;
    readonly Canvas far;
    readonly Button nearButton;
    readonly Button farButton;
    readonly UIPointer ray;

    public WorldCanvasRayTests()
    {
        // The far panel is enabled first, so a search that took the first hit instead of the nearest would fail.
        far = UIScene.WorldCanvas("Far", new Vector3(0f, 0f, 2f), width: 1000f);
        near = UIScene.WorldCanvas("Near", new Vector3(0f, 0f, 1f));
        farButton = UIScene.Button(far, "farButton", 0f, 0f, 1000f, 300f);
        nearButton = UIScene.Button(near, "nearButton", 0f, 0f, 400f, 300f);
        ray = UIPointerSystem.AddRayPointer("right hand");
    }

    [Theory]
    [InlineData("straight ahead hits the nearer panel", 0f, true, 0f, 0f, 1f, "Near", 1f)]
    [InlineData("the near panel off, the far one behind it", 0f, false, 0f, 0f, 1f, "Far", 2f)]
    [InlineData("beside the near panel, on the wide far one", 0.3f, true, 0f, 0f, 1f, "Far", 2f)]
    [InlineData("beside both", 0.6f, true, 0f, 0f, 1f, null, 0f)]
    [InlineData("pointing away", 0f, true, 0f, 0f, -1f, null, 0f)]
    [InlineData("slanted past the near panel onto the far one", 0f, true, 0.22f, 0f, 1f, "Far", 2.0478f)]
    public void RayStopsOnTheNearestPanelItHits(string name, float originX, bool nearActive,
        float dirX, float dirY, float dirZ, string? expected, float distance)
    {
        _ = name;
        near.gameObject.SetActive(nearActive);
        ray.SetRay(new Vector3(originX, 0f, 0f), new Vector3(dirX, dirY, dirZ), false);

        Step();

        Assert.Equal(expected, ray.hitCanvas?.name);
        Assert.Equal(expected is not null, ray.isOverUI);
        if (expected is null)
            return;
        Assert.Equal(expected == "Near" ? nearButton : farButton, ray.hovered);
        Assert.Equal(distance, ray.hitDistance, 3);
    }

    [Fact]
    public void RayClicksAWorldButtonAndTwoRaysCountTwice()
    {
        int clicks = 0;
        nearButton.onClick.AddListener(() => clicks++);
        UIPointer left = UIPointerSystem.AddRayPointer("left hand");
        left.SetRay(new Vector3(0.35f, 0f, 0f), Vector3.UnitZ, false);
        // 0.1 m right of the near panel's centre is pixel 300 of 400.
        ray.SetRay(new Vector3(0.1f, 0.05f, 0f), Vector3.UnitZ, false);
        Step();
        Assert.Equal(new Vector2(300f, 200f), Round(ray.hitPixel));
        Assert.Equal(2, UIPointerSystem.HoverCount);

        ray.SetRay(new Vector3(0.1f, 0.05f, 0f), Vector3.UnitZ, true);
        Step();
        ray.SetRay(new Vector3(0.1f, 0.05f, 0f), Vector3.UnitZ, false);
        Step();
        Assert.Equal(1, clicks);

        UIPointerSystem.RemovePointer(left);
        Assert.Equal(1, UIPointerSystem.HoverCount);
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
