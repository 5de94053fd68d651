using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Engine.XR;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.XR;

public class PassthroughLayerTests : EngineTest
{
    static PassthroughLayer Add(string name)
    {
        var go = new GameObject(name);
        return go.AddComponent<PassthroughLayer>();
    }

    [Fact]
    public void TheCurrentLayerIsTheLatestSwitchedOnAndNoneOnceAllAreOffOrGone()
    {
        Assert.Null(PassthroughLayer.current);
        PassthroughLayer first = Add("First");
        PassthroughLayer second = Add("Second");
        Assert.Same(second, PassthroughLayer.current);

        second.enabled = false;
        Assert.Same(first, PassthroughLayer.current);
        first.gameObject.SetActive(false);
        Assert.Null(PassthroughLayer.current);

        second.enabled = true;
        // The check comes after a Step, giving the destruction a frame to be carried out.
        EngineObject.Destroy(second.gameObject);
        Step();
        Assert.Null(PassthroughLayer.current);
    }

    [Fact]
    public void AWorldResetForgetsEveryLayer()
    {
        Add("Room");
        World.Reset();
        Assert.Null(PassthroughLayer.current);
    }

    [Theory]
    [InlineData(0f, 0.34f)]
    [InlineData(1f, 0.9f)]
    [InlineData(0.5f, 0.62f)]
    [InlineData(-1f, 0.34f)]
    [InlineData(2f, 0.9f)]
    public void AClearColourCoversTheRoomByItsAlphaAndTheResultIsOpaque(float alpha, float expectedRed)
    {
        PassthroughLayer room = Add("Room");
        room.standInColor = new Color(0.34f, 0.34f, 0.34f);
        // Red is 0.34 + (0.9 - 0.34) * alpha, so alpha 0.5 gives 0.62. Alphas of -1 and 2 give the
        // same results as 0 and 1, so alpha is limited to that range.
        Color shown = room.Composite(new Color(0.9f, 0.9f, 0.9f, alpha));
        Assert.Equal(expectedRed, shown.r, 5);
        Assert.Equal(1f, shown.a);
    }
}
