using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.XR;

/// <summary>The stand-in's foot trackers, worn on the stand-in body's ankles.</summary>
/// <remarks>
/// The feet stand on the floor under the hips, a little behind the eyes. While the move stick is pushed they step
/// in place, one lifting and swinging along the walking direction while the other plants; the kick buttons (the
/// two secondary buttons) throw one foot forward and up, as fast as a real kick. Every pose carries a few
/// millimetres of sensor noise from a seeded source of the stand-in's own, so that a player standing still reads as
/// a worn tracker (a real one is never perfectly still) and not as one that lost tracking.
/// </remarks>
public sealed partial class DesktopStandIn
{
    readonly PunchMotion[] kicks = new PunchMotion[2];
    readonly Vector3[] footPositions = new Vector3[2];
    readonly Quaternion[] footRotations = [Quaternion.Identity, Quaternion.Identity];
    float stepPhase;
    float stepAmount;
    Vector3 stepDirection = Vector3.UnitZ;
    uint noiseState = 0x9E3779B9u;

    /// <summary>Half the distance between the ankles, in metres.</summary>
    public float footSpacing { get; set; } = 0.12f;

    /// <summary>Height of a standing ankle tracker above the floor, in metres.</summary>
    public float ankleHeight { get; set; } = 0.08f;

    /// <summary>Steps per second of each foot while walking.</summary>
    public float stepRate { get; set; } = 0.9f;

    /// <summary>How far a stepping foot swings forward and back, in metres.</summary>
    public float stepStride { get; set; } = 0.18f;

    /// <summary>How high a stepping foot lifts, in metres.</summary>
    public float stepLift { get; set; } = 0.1f;

    /// <summary>How far in front of rest a kick reaches, in metres.</summary>
    public float kickReach { get; set; } = 0.55f;

    /// <summary>Speed of a kick's thrust, in metres per second: well above the ankle speed at which the tracking boosts a kick.</summary>
    public float kickSpeed { get; set; } = 4.5f;

    /// <summary>How much a kicking foot rises per metre it goes forward.</summary>
    public float kickRise { get; set; } = 0.7f;

    /// <summary>Largest sensor noise on each axis of a tracker's position, in metres.</summary>
    public float trackerNoise { get; set; } = 0.002f;

    /// <summary>Restarts the trackers' noise sequence; the same seed gives the same noise.</summary>
    public void SeedTrackerNoise(int seed)
    {
        // A multiplicative hash spreads consecutive seeds; the state must never be 0.
        uint s = unchecked((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        noiseState = s == 0 ? 1u : s;
    }

    public bool IsKicking(bool left) => kicks[left ? 0 : 1].isActive;

    /// <summary>The pose a foot tracker was given this frame, in tracking space, for hosts that report the trackers through another runtime.</summary>
    public void GetFootPose(bool left, out Vector3 position, out Quaternion rotation)
    {
        position = footPositions[left ? 0 : 1];
        rotation = footRotations[left ? 0 : 1];
    }

    void WriteFootTrackers(float dt, Vector3 head, Quaternion yaw)
    {
        if (PressedNow(StandInControl.LeftSecondary) && !kicks[0].isActive)
            kicks[0].Start();
        if (PressedNow(StandInControl.RightSecondary) && !kicks[1].isActive)
            kicks[1].Start();

        float x = (Held(StandInControl.LeftStickRight) ? 1f : 0f) - (Held(StandInControl.LeftStickLeft) ? 1f : 0f);
        float z = (Held(StandInControl.LeftStickUp) ? 1f : 0f) - (Held(StandInControl.LeftStickDown) ? 1f : 0f);
        bool walking = x != 0f || z != 0f;
        if (walking)
        {
            stepDirection = yaw * Vector3.Normalize(new Vector3(x, 0f, z));
            stepPhase = (stepPhase + dt * stepRate * MathF.Tau) % MathF.Tau;
        }
        // Steps start and end smoothly instead of freezing mid-stride.
        stepAmount = Mathf.MoveTowards(stepAmount, walking ? 1f : 0f, 4f * dt);

        Vector3 hips = new Vector3(head.X, 0f, head.Z) + yaw * new Vector3(0f, 0f, -0.1f);
        for (int f = 0; f < 2; f++)
        {
            bool left = f == 0;
            float phase = stepPhase + (left ? 0f : MathF.PI);
            Vector3 foot = hips + yaw * new Vector3(left ? -footSpacing : footSpacing, ankleHeight, 0f);
            // The swing is forward while the foot is up, back while it is planted.
            foot += stepDirection * (MathF.Sin(phase) * stepStride * 0.5f * stepAmount);
            foot.Y += MathF.Max(0f, MathF.Cos(phase)) * stepLift * stepAmount;

            float kick = kicks[f].Advance(dt, 0.05f, 0.08f, kickReach, kickSpeed, 2.5f);
            foot += yaw * new Vector3(0f, MathF.Max(0f, kick) * kickRise, kick);

            foot += new Vector3(Noise(), Noise(), Noise());
            (left ? leftFootTracker : rightFootTracker).SetPose(foot, yaw);
            footPositions[f] = foot;
            footRotations[f] = yaw;
        }
    }

    // xorshift32, uniform in [-trackerNoise, trackerNoise].
    float Noise()
    {
        uint v = noiseState;
        v ^= v << 13;
        v ^= v >> 17;
        v ^= v << 5;
        noiseState = v;
        return ((v >> 8) * (2f / 16777215f) - 1f) * trackerNoise;
    }
}
