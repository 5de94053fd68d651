/*
 * Linear searches over the world's `objects` list, walked by index in list order, so the first
 * match wins. Destroyed objects stay in that list until it is compacted, which inside a frame
 * happens at its end, so each search tests `destroyRequested` itself. The quit broadcast collects
 * its receivers through the same search, then calls them one by one.
 */
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Core;

// Searches over the loaded scenes' objects, and the quit broadcast that uses one.
public static partial class World
{
    static readonly List<Behaviour> scratchBehaviours = new();

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyRequested || (!includeInactive && !go.hierarchyActive))
                continue;
            T? c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// The caller owns `results`; it is emptied first, so earlier contents are lost even when
    /// nothing matches.
    /// </summary>
    internal static void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : Component
    {
        results.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyRequested || (!includeInactive && !go.hierarchyActive))
                continue;
            go.AppendComponents(results);
        }
    }

    /// <summary>
    /// The comparison is exact and case-sensitive; when several active objects share the name, the
    /// one earliest in `objects` is returned.
    /// </summary>
    internal static GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.hierarchyActive && !go.destroyRequested && go.name == name)
                return go;
        }
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.hierarchyActive && !go.destroyRequested && go.tag == tag)
                return go;
        }
        return null;
    }

    internal static void FindAllByTag(string tag, List<GameObject> results)
    {
        results.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.hierarchyActive && !go.destroyRequested && go.tag == tag)
                results.Add(go);
        }
    }

    /// <summary>Sends OnApplicationQuit to every live component; the host calls it once before it exits.</summary>
    internal static void BroadcastQuit()
    {
        scratchBehaviours.Clear();
        // Inactive objects are included, so a component that is switched off still hears about the
        // quit.
        FindObjectsOfType(scratchBehaviours, true);
        for (int i = 0; i < scratchBehaviours.Count; i++)
        {
            Behaviour b = scratchBehaviours[i];
            // Removal clears `awoken` before OnDestroy, so a component removed by an earlier quit
            // callback is skipped here.
            if (!b.awoken)
                continue;
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        scratchBehaviours.Clear();
    }
}
