/*
 * Logs one message of a given kind and checks the stack trace handed to the subscriber: empty for
 * plain messages and warnings, starting at the logging method for errors and asserts.
 */
using System.Runtime.CompilerServices;
using QvArena.Engine.Diagnostics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Diagnostics;

/// <summary>Which kinds of message come with the stack trace of the code that logged them.</summary>
public class LogTraceTests : EngineTest
{
    /// <summary>
    /// Starts as a marker so that an empty trace can only come from the handler having run.
    /// </summary>
    string heardTrace = "unheard";

    void Hear(string message, string stackTrace, LogType type) => heardTrace = stackTrace;

    /// <summary>
    /// Inlined into the test, this method would lose its own frame, which the check on the start of
    /// the trace needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ReportFromHere(LogType kind)
    {
        switch (kind)
        {
            case LogType.Log: Log.Info("m"); break;
            case LogType.Warning: Log.Warning("m"); break;
            case LogType.Error: Log.Error("m"); break;
            // The condition is false because an assert logs its message on failure.
            default: Log.Assert(false, "m"); break;
        }
    }

    [Theory]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    public void ErrorsAndAssertsCarryTheTraceOfTheirCallerAndNotOfTheLog(LogType kind, bool traced)
    {
        Log.MessageReceived += Hear;

        ReportFromHere(kind);

        if (!traced)
        {
            Assert.Equal(string.Empty, heardTrace);
            return;
        }
        Assert.StartsWith("   at " + typeof(LogTraceTests).FullName + "." + nameof(ReportFromHere), heardTrace);
        Assert.Contains(nameof(ErrorsAndAssertsCarryTheTraceOfTheirCallerAndNotOfTheLog), heardTrace);
    }
}
