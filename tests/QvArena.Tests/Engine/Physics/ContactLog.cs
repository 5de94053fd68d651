/*
 * Records physics callbacks as text so that tests can check which contacts were reported, to whom
 * and in what order. Instances append to one static Journal, so entries from different objects
 * form a single sequence, and a test has to clear it before relying on its contents.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

/// <summary>Writes every contact callback it gets into a shared journal as "label.Kind(other)".</summary>
public class ContactLog : Behaviour
{
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Read when an entry is written, so it must be set before the first callback; until then
    /// entries carry "L".
    /// </summary>
    public string label = "L";

    public System.Numerics.Vector3 lastContactPoint;

    /// <summary>
    /// Null until the first collision enter. It can differ from the object named in the journal
    /// entry, which comes from the collider.
    /// </summary>
    public GameObject? lastCollisionObject;

    public System.Numerics.Vector3 lastRelativeVelocity;

    protected override void Start() => Journal.Add(label + ".Start");

    protected override void OnTriggerEnter(Collider other) => Journal.Add(label + ".TriggerEnter(" + other.name + ")");

    protected override void OnTriggerStay(Collider other) => Journal.Add(label + ".TriggerStay(" + other.name + ")");

    protected override void OnTriggerExit(Collider other) => Journal.Add(label + ".TriggerExit(" + other.name + ")");

    /// <summary>
    /// Only an enter fills the last* fields, so later stays and exits leave the values of the
    /// latest impact in place.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        Journal.Add(label + ".CollisionEnter(" + collision.collider.name + ")");
        lastContactPoint = collision.contactPoint;
        lastCollisionObject = collision.gameObject;
        lastRelativeVelocity = collision.relativeVelocity;
    }

    protected override void OnCollisionStay(Collision collision) => Journal.Add(label + ".CollisionStay(" + collision.collider.name + ")");

    protected override void OnCollisionExit(Collision collision) => Journal.Add(label + ".CollisionExit(" + collision.collider.name + ")");

    /// <summary>
    /// Matches the whole entry exactly, label and other name included; gives 0 when nothing
    /// matches.
    /// </summary>
    public static int Count(string entry)
    {
        int n = 0;
        foreach (string e in Journal)
        {
            if (e == entry)
                n++;
        }
        return n;
    }
}
