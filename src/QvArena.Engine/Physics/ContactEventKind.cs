/*
 * Selects which callback Dispatch makes for a queued contact.
 */
namespace QvArena.Engine.Physics;

/// <summary>The six contact callbacks.</summary>
internal enum ContactEventKind : byte
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    /// <summary>
    /// Dispatch treats values from here on as solid, so order matters.
    /// </summary>
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}
