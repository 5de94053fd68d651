/*
 * Checks QV_Persistent, which keeps one object per identifier alive across scene loads, and its
 * DestroyAllNow sweep. An object registers as it becomes active, so the identifier has to be set
 * before that. Later duplicates are destroyed and the first holder stays.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_PersistentTests : MatchCoreTest
{
    /// <summary>
    /// Identifiers match exactly: case counts, and null and the empty string are two different
    /// identifiers, though each clashes with itself.
    /// </summary>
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
        // No frame is stepped in between, so the duplicate must be gone as soon as it has spawned.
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
        // Detaching keeps the world position: parent (1, 2, 3) plus offset (1, 0, 0) gives (2, 2,
        // 3).
        Assert.Equal(new Vector3(2f, 2f, 3f), go.transform.position);
        Assert.True(go.IsAlive);
        Assert.False(parent.IsAlive);
    }

    /// <summary>
    /// Counts its updates and can trigger the sweep from inside a frame.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public int updates;
        public bool sweep;

        protected override void Update()
        {
            updates++;
            if (sweep)
                QV_Persistent.DestroyAllNow();
        }
    }

    [Fact]
    public void KeptObjectsWithAnUpdateAreSweptFromTheMiddleOfAFrame()
    {
        var kept = new List<Ticker>();
        for (int i = 0; i < 3; i++)
        {
            Ticker t = Spawn<Ticker>("Kept " + i);
            t.gameObject.AddComponent<QV_Persistent>().uniqueID = "kept " + i;
            kept.Add(t);
        }
        // Spawned between the kept objects and "After", because updates run in this order and the
        // sweep has to fall in the middle.
        Ticker sweeper = Spawn<Ticker>("Sweeper");
        Ticker after = Spawn<Ticker>("After");
        Step();

        sweeper.sweep = true;
        Step();
        sweeper.sweep = false;
        Step();

        Assert.DoesNotContain(logged, static l => l.type == QvArena.Engine.Diagnostics.LogType.Exception);
        Assert.All(kept, t => Assert.False(t.IsAlive));
        // The kept ones came before the sweeper in the frame and had their Update; the one after it still gets its own.
        Assert.All(kept, t => Assert.Equal(2, t.updates));
        // One update for each of the three steps: before, during and after the sweep.
        Assert.Equal(3, after.updates);
    }
}
