/*
 * Accumulates Stopwatch ticks and allocated bytes per key pair and prints the 70 largest totals. A
 * caller reads both counters before the measured work and passes them to Add afterwards, on the
 * same thread, since the allocation counter is per thread.
 */
namespace QvArena.Engine.Core;
// TEMPORARY profiling patch; removed before finishing.
public static class ZzProf
{
    public static bool on;
    sealed class Acc { public long ticks, bytes, n, allocFrames; public string name = ""; }
    static readonly Dictionary<(object, int), Acc> acc = new();
    public static void Add(object k1, int k2, long t0, long a0)
    {
        long dB = GC.GetAllocatedBytesForCurrentThread() - a0;
        long dT = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (!acc.TryGetValue((k1, k2), out Acc? v))
        {
            v = new Acc { name = (k1 is Delegate d ? d.Method.DeclaringType?.Name + "." + d.Method.Name : k1 is Type t ? t.Name : k1.ToString()!) + " #" + k2 };
            acc[(k1, k2)] = v;
            // A key's first sample keeps its time but contributes no bytes.
            dB = 0;
        }
        v.ticks += dT; v.bytes += dB; v.n++; if (dB > 0) v.allocFrames++;
    }
    /// <summary>
    /// The amount goes into `ticks`, so Dump's avg column shows the mean amount per call.
    /// </summary>
    public static void Count(string k, long n) { if (!acc.TryGetValue((k, -1), out Acc? v)) acc[(k, -1)] = v = new Acc { name = k }; v.ticks += n; v.n++; }
    public static void Dump()
    {
        foreach (var v in acc.Values.OrderByDescending(k => k.ticks).Take(70))
            Console.WriteLine($"{v.name,-60} {v.ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / 15300.0,8:0.00} us/fr {v.bytes,9} B {v.allocFrames,5} allocs n={v.n} avg={(double)v.ticks/v.n:0.0}");
    }
}
