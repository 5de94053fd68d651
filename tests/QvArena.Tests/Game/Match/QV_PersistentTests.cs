using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_PersistentTests : MatchCoreTest
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData("hud", "hud", false)]
    [InlineData(null, "", true)]
    [InlineData("", null, true)]
    [InlineData("hud", "Hud", true)]
    [InlineData("hud", "music", true)]
    public void OneObjectPerIdentifier(string? firstID, string? secondID, bool secondSurvives)
    {
        QV_Persistent first = Spawn<QV_Persistent>("First", p => p.uniqueID = firstID);

        QV_Persistent second = Spawn<QV_Persistent>("Second", p => p.uniqueID = secondID);

        Assert.True(first.gameObject.IsAlive);
        Assert.Equal(secondSurvives, second.gameObject.IsAlive);
    }

    [Fact]
    public void SurvivorLeavesItsParentInPlaceAndOutlivesSceneLoads()
    {
        LoadScenes("Boot", "Arena");
        var parent = new GameObject("Holder");
        parent.transform.position = new Vector3(1f, 2f, 3f);
        var go = new GameObject("Kept", parent.transform);
        go.transform.localPosition = new Vector3(1f, 0f, 0f);
        go.SetActive(false);
        go.AddComponent<QV_Persistent>().uniqueID = "kept";

        go.SetActive(true);
        SceneManager.LoadScene("Arena");

        Assert.Null(go.transform.parent);
        Assert.Equal(new Vector3(2f, 2f, 3f), go.transform.position);
        Assert.True(go.IsAlive);
        Assert.False(parent.IsAlive);
    }
}
