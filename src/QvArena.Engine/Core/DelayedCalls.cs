using System.Reflection;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Core;

/// <summary>Calls by method name after a delay in scaled seconds, optionally repeating; cancelled by name or all at once.</summary>
internal static class DelayedCalls
{
    sealed class Call
    {
        public Behaviour owner = null!;
        public string method = "";
        public MethodInfo? target;
        public MessageCall? direct;
        public float due;
        public float repeat;
        public bool cancelled;
    }

    // Room and records for the calls of a busy match from the start: the first ones often come in the middle of a fight.
    const int PreparedCalls = 8;

    static readonly List<Call> calls = new(PreparedCalls);

    internal static int PendingCount => calls.Count;

    // Spent calls are kept for reuse: a component that invokes on every hit or every spawn must not cost an object each time.
    static readonly Stack<Call> spare = NewSpares();

    static Stack<Call> NewSpares()
    {
        var stack = new Stack<Call>(PreparedCalls);
        for (int i = 0; i < PreparedCalls; i++)
            stack.Push(new Call());
        return stack;
    }

    public static void Reset()
    {
        // Pending records join the spares, emptied: the next world needs as many, and none may keep an old owner.
        for (int i = 0; i < calls.Count; i++)
        {
            Call c = calls[i];
            c.owner = null!;
            c.target = null;
            c.direct = null;
            spare.Push(c);
        }
        calls.Clear();
    }

    public static void Add(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        MethodInfo? target = null;
        MessageCall? direct = null;
        Messages.Receiver[] receivers = Messages.Find(owner.GetType(), methodName);
        for (int i = 0; i < receivers.Length; i++)
        {
            if (receivers[i].parameter is null)
            {
                target = receivers[i].method;
                direct = receivers[i].call;
                break;
            }
        }
        if (target is null)
        {
            Log.Warning("Invoke: " + owner.GetType().Name + " has no method " + methodName + " without parameters.");
            return;
        }
        if (!float.IsFinite(delay) || delay < 0f)
            delay = 0f;
        Call call = spare.Count > 0 ? spare.Pop() : new Call();
        call.owner = owner;
        call.method = methodName;
        call.target = target;
        call.direct = direct;
        call.due = Time.time + delay;
        call.repeat = repeatRate;
        call.cancelled = false;
        calls.Add(call);
    }

    public static void Cancel(Behaviour owner, string? methodName)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            Call c = calls[i];
            if (ReferenceEquals(c.owner, owner) && (methodName is null || c.method == methodName))
                c.cancelled = true;
        }
    }

    public static bool IsPending(Behaviour owner, string methodName)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            Call c = calls[i];
            if (!c.cancelled && ReferenceEquals(c.owner, owner) && c.method == methodName)
                return true;
        }
        return false;
    }

    public static void Run()
    {
        int count = calls.Count;
        float now = Time.time;
        for (int i = 0; i < count; i++)
        {
            Call c = calls[i];
            if (c.cancelled || c.owner.destroyRequested || now < c.due)
                continue;
            if (c.repeat > 0f)
                c.due += c.repeat;
            else
                c.cancelled = true;
            // A component on an inactive object skips its call, as it skips every other callback.
            if (!c.owner.owner.hierarchyActive)
                continue;
            // The prepared delegate where there is one: reflection would build a call stub on the first calls, mid-play.
            try
            {
                if (c.direct is { } direct)
                    direct.Invoke(c.owner, null);
                else
                    c.target!.Invoke(c.owner, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        // Calls that the invoked methods added, at the end of the list, are kept in order with the rest.
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            Call c = calls[i];
            if (c.cancelled || c.owner.destroyRequested)
            {
                c.owner = null!;
                c.target = null;
                c.direct = null;
                spare.Push(c);
                continue;
            }
            calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }
}
