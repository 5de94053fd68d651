using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class SliderTests : EngineTest
{
    // The slider spans x = 100..500 on the screen; a press at a fraction f of its width sets min + f * (max - min).
    readonly Slider slider;
    readonly RectTransform fill;
    readonly List<float> notified = new();

    public SliderTests()
    {
        Canvas panel = UIScene.ScreenCanvas("settings");
        Image track = UIScene.Add<Image>(panel, "difficulty", 100f, 100f, 400f, 20f);
        fill = UIScene.Add<Image>(track, "fill", 0f, 0f, 0f, 0f).rectTransform;
        fill.anchorMax = new Vector2(0f, 1f);
        slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.wholeNumbers = true;
        slider.minValue = 1f;
        slider.maxValue = 5f;
        slider.SetValueWithoutNotify(3f);
        slider.onValueChanged.AddListener(notified.Add);
    }

    [Theory]
    [InlineData(0.25f, true, 2f)]
    [InlineData(0.25f, false, 2f)]
    [InlineData(0.7f, true, 4f)]
    [InlineData(0.6f, false, 3.4f)]
    [InlineData(0.625f, true, 4f)]
    [InlineData(1f, true, 5f)]
    public void PressSetsTheValueFromThePointersX(float fraction, bool whole, float expected)
    {
        slider.wholeNumbers = whole;
        var at = new Vector2(100f + 400f * fraction, 110f);

        UIPointerSystem.SetScreenPointer(at, true);
        Step();

        Assert.Equal(expected, slider.value, 4);
        Assert.Equal(new[] { expected }, notified.Select(v => MathF.Round(v, 4)));
        Assert.Equal((expected - 1f) / 4f, fill.anchorMax.X, 4);
    }

    [Fact]
    public void DragKeepsFollowingPastTheEdgeUntilRelease()
    {
        UIPointerSystem.SetScreenPointer(new Vector2(200f, 110f), true);
        Step();
        UIPointerSystem.SetScreenPointer(new Vector2(900f, 400f), true);
        Step();
        UIPointerSystem.SetScreenPointer(new Vector2(900f, 400f), false);
        Step();
        UIPointerSystem.SetScreenPointer(new Vector2(100f, 110f), false);
        Step();

        Assert.Equal(new[] { 2f, 5f }, notified);
    }

    [Fact]
    public void CodeWritesAreClampedAndRounded()
    {
        slider.SetValueWithoutNotify(9f);
        Assert.Equal(5f, slider.value);
        slider.value = 2.5f;
        slider.value = 0.4f;

        Assert.Equal(new[] { 2f, 1f }, notified);
        Assert.Equal(0f, fill.anchorMax.X);
    }
}
