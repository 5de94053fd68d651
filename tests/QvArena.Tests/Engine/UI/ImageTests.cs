using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class ImageTests : EngineTest
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClampedOnWrite(float written, float read)
    {
        // A health bar is filled with current / max, which can be negative, above 1, or 0 / 0.
        var bar = new GameObject("hp").AddComponent<Image>();
        bar.type = ImageType.Filled;

        bar.fillAmount = written;

        Assert.Equal(read, bar.fillAmount);
    }
}
