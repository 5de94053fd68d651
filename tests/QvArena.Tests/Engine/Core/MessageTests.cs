/*
 * Checks how SendMessage finds methods by name on an object's components: two receivers of the
 * same type both get the call, private methods count, and disabled components still listen while
 * destroyed ones do not. A message that nothing can take is dropped without a log entry.
 */
using QvArena.Engine.Core;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

public class MessageTests : EngineTest
{
    public MessageTests() => Recorder.Journal.Clear();

    sealed class TakesHits : Behaviour
    {
        public readonly List<string> got = new();

        void TakeHit() => got.Add("hit");

        public void ReceiveToken(bool value) => got.Add("token " + value);

        public void InitAI(QvArena.Engine.Core.Transform target) => got.Add("init " + target.name);
    }

    [Fact]
    public void MessagesReachEveryReceiverIncludingUnstartedOnesAndPrivateMethods()
    {
        var go = new GameObject("enemy");
        var a = go.AddComponent<TakesHits>();
        var b = go.AddComponent<TakesHits>();
        var head = new GameObject("head");

        go.SendMessage("TakeHit");
        go.SendMessage("ReceiveToken", true);
        go.SendMessage("InitAI", head.transform);

        // No frame has run, so neither component has started, yet both get all three messages in
        // the order sent.
        Assert.Equal(new[] { "hit", "token True", "init head" }, a.got);
        Assert.Equal(a.got, b.got);
    }

    /// <summary>
    /// The first case has no method of that name; the second has one, but a string does not fit its
    /// bool parameter.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod", null)]
    [InlineData("ReceiveToken", "not a bool")]
    public void MessagesWithoutAMatchingReceiverAreQuiet(string method, object? argument)
    {
        var go = new GameObject("plain");
        var t = go.AddComponent<TakesHits>();
        go.SendMessage(method, argument);
        Assert.Empty(t.got);
        Assert.Empty(logged);
    }

    [Fact]
    public void MessagesSkipDisabledNothingAndDestroyedEverything()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        go.SendMessage("PingWith", "x");
        Assert.Contains("R.PingWith(x)", Recorder.Journal);
        EngineObject.Destroy(r);
        // Clears the entries left by the removal, so an empty journal afterwards means that Ping
        // was not received.
        Recorder.Journal.Clear();
        go.SendMessage("Ping");
        Assert.Empty(Recorder.Journal);
    }
}
