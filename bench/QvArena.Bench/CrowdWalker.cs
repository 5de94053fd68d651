using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;

namespace QvArena.Bench;

/// <summary>A stand-in enemy made of engine parts only: it walks to the player, animates, reacts to fists and comes back when beaten.</summary>
/// <remarks>
/// It loads the services that real enemies will use (agents, humanoid animation with IK, trigger contacts, messages
/// with value arguments, delayed calls, one-shot sounds) while the game's own enemies are still being written, and
/// does so without allocating itself, so that whatever a steady frame allocates is the engine's.
/// </remarks>
internal sealed class CrowdWalker : Behaviour
{
    const int HitsToBeat = 4;

    static readonly int SpeedId = Animator.StringToHash("Speed");
    static readonly int HitId = Animator.StringToHash("Hit");

    public Transform? player;
    public AudioClip? hitSound;
    public Vector3 home;
    int hits;
    bool stunned;
    float stunFactor = 1f;

    public int beaten { get; private set; }

    protected override void Update()
    {
        NavMeshAgent? agent = GetComponent<NavMeshAgent>();
        Animator? animator = GetComponent<Animator>();
        if (agent is null || animator is null || player is null)
            return;
        agent.isStopped = stunned;
        if (!stunned)
            agent.SetDestination(player.position);
        animator.SetFloat(SpeedId, agent.velocity.Length() * stunFactor);
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        Animator? animator = GetComponent<Animator>();
        if (animator is null || player is null)
            return;
        // Reaches for the player, as a grab or a block would.
        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.6f);
        animator.SetIKPosition(AvatarIKGoal.RightHand, player.position + new Vector3(0f, 1.2f, 0f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (stunned || other.gameObject.name is not ("Left Controller" or "Right Controller"))
            return;
        SendMessage("Struck", true);
        SendMessage("Slowed", 0.5f);
    }

    void Struck(bool hard)
    {
        stunned = hard;
        GetComponent<Animator>()?.SetTrigger(HitId);
        GetComponent<AudioSource>()?.PlayOneShot(hitSound, 0.8f);
        Invoke(nameof(Recover), 0.6f);
        if (++hits < HitsToBeat)
            return;
        hits = 0;
        beaten++;
        // Beaten walkers come back at the rim rather than being rebuilt, so the crowd never churns objects.
        GetComponent<NavMeshAgent>()?.Warp(home);
    }

    void Slowed(float factor) => stunFactor = factor;

    void Recover()
    {
        stunned = false;
        stunFactor = 1f;
    }
}
