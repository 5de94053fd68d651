using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class RectTransformTests : EngineTest
{
    // A 400 x 300 world canvas; expected rectangles are (x, y, width, height) in its pixels, y up.
    [Theory]
    [InlineData("point anchor at the centre", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 125f, 100f, 50f)]
    [InlineData("point anchor at the corner, offset", 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData("pivot at the top right, anchored top right", 1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 50f, 50f, 350f, 250f, 50f, 50f)]
    [InlineData("off-centre pivot moves the rectangle, not the anchor", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 200f, 100f, 100f, 50f)]
    [InlineData("stretched with a 10/20 px margin", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 260f)]
    [InlineData("stretched across the top, 30 px high, 10 px down", 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 30f, 0f, 260f, 400f, 30f)]
    [InlineData("left half", 0f, 0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 200f, 300f)]
    public void ChildRectangleFollowsAnchorsPivotAndSize(string name,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        _ = name;
        Canvas canvas = UIScene.WorldCanvas("canvas", Vector3.Zero);
        var rt = new GameObject("child", canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new UIRect(x, y, width, height), rt.GetCanvasRect());
        Assert.Equal(new UIRect(-width * pivotX, -height * pivotY, width, height), rt.rect);
    }

    [Fact]
    public void NestedElementsComposeScaleAboutThePivotAndLocalPositionOffsets()
    {
        Canvas canvas = UIScene.WorldCanvas("canvas", new Vector3(3f, 1f, 2f));
        var panel = new GameObject("panel", canvas.transform).AddComponent<RectTransform>();
        panel.Stretch();
        panel.sizeDelta = new Vector2(-100f, -100f);
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        RectTransform child = UIScene.Add<RectTransform>(panel, "child", 0f, 0f, 100f, 100f);
        child.transform.localPosition = new Vector3(20f, 0f, 0f);
        // A plain object between them passes the panel's rectangle through.
        var holder = new GameObject("holder", panel.transform);
        RectTransform grandChild = UIScene.Add<RectTransform>(holder.transform, "grandChild", 300f, 200f, 10f, 10f);

        // The panel is 300 x 200 around the canvas centre (200, 150), then halved about that centre.
        Assert.Equal(new UIRect(125f, 100f, 150f, 100f), panel.GetCanvasRect());
        // Its lower-left corner, shifted 20 panel pixels (10 canvas pixels) right, at half size.
        Assert.Equal(new UIRect(135f, 100f, 50f, 50f), child.GetCanvasRect());
        Assert.Equal(new UIRect(275f, 200f, 5f, 5f), grandChild.GetCanvasRect());
    }

    [Fact]
    public void ScreenCanvasFillsTheScreenWhateverItsOwnSize()
    {
        Canvas canvas = UIScene.ScreenCanvas("hud");
        canvas.rectTransform.sizeDelta = new Vector2(10f, 10f);
        var bar = new GameObject("bar", canvas.transform).AddComponent<RectTransform>();
        bar.Stretch();

        Assert.Equal(new UIRect(0f, 0f, 1280f, 720f), bar.GetCanvasRect());
    }

    [Fact]
    public void WorldCanvasSizeInMetresIsPixelsTimesScale()
    {
        Canvas canvas = UIScene.WorldCanvas("panel", new Vector3(0f, 1.5f, 2f));
        var rig = new GameObject("rig");
        rig.transform.localScale = new Vector3(2f);
        canvas.transform.SetParent(rig.transform, false);

        Assert.Equal(0.8f, canvas.worldSize.X, 5);
        Assert.Equal(0.6f, canvas.worldSize.Y, 5);
        Vector3 corner = canvas.PixelToWorld(new Vector2(400f, 300f));
        Assert.Equal(0.4f, corner.X - canvas.transform.position.X, 4);
        Assert.Equal(0.3f, corner.Y - canvas.transform.position.Y, 4);
    }
}
