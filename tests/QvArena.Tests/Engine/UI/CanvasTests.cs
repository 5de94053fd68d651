using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class CanvasTests : EngineTest
{
    [Fact]
    public void ACanvasWhoseOnlyPictureFirstShowsMidPlayAllocatesNothing()
    {
        // A popup: its picture is hidden while the scene loads and shown for the first time in the middle of a fight.
        Canvas popup = UIScene.WorldCanvas("Popup", new Vector3(0f, 1.7f, 2f));
        Image picture = UIScene.Add<Image>(popup, "Picture", 0f, 0f, 200f, 200f);
        picture.gameObject.SetActive(false);
        UIPointerSystem.AddRayPointer("right hand");
        Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        picture.gameObject.SetActive(true);
        Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
