/*
 * Checks which subscribers of Log.MessageReceived a message reaches when a handler is added twice,
 * removed more often than it was added, or swapped from inside another handler. Handlers append to
 * the heard list, so its order shows who ran and when.
 */
using QvArena.Engine.Diagnostics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Diagnostics;

/// <summary>Subscribers of the log, which are held in a snapshot that changes only when one joins or leaves.</summary>
public class LogSubscriberTests : EngineTest
{
    readonly List<string> heard = new();

    void Hear(string message, string stackTrace, LogType type) => heard.Add(message);

    [Fact]
    public void EachSubscriptionHearsOnceAndEachRemovalTakesOne()
    {
        Log.MessageReceived += Hear;
        Log.MessageReceived += Hear;
        Log.Info("twice");
        Log.MessageReceived -= Hear;
        Log.Info("once");
        Log.MessageReceived -= Hear;
        // No subscription is left for this third removal to take, and it must pass quietly.
        Log.MessageReceived -= Hear;
        Log.Info("never");

        Assert.Equal(["twice", "twice", "once"], heard);
        Assert.Equal(3, logged.Count);
    }

    [Fact]
    public void ASubscriberThatLeavesOrJoinsDuringAMessageChangesOnlyLaterMessages()
    {
        // Leaver adds whatever late holds when it runs, so late must be assigned before the first
        // message.
        LogHandler? late = null;
        void Leaver(string message, string stackTrace, LogType type)
        {
            heard.Add("leaver " + message);
            Log.MessageReceived -= Leaver;
            Log.MessageReceived += late;
        }
        late = (message, _, _) => heard.Add("late " + message);
        Log.MessageReceived += Leaver;
        Log.MessageReceived += Hear;

        Log.Warning("a");
        Log.Warning("b");

        // Hear still gets "a" after Leaver removes itself, while late waits for "b" and comes
        // after Hear.
        Assert.Equal(["leaver a", "a", "b", "late b"], heard);
    }
}
