/*
 * Checks the animator's state machine through its effect on one bone. Each clip holds the spine at
 * a pitch of its own, so the measured pitch tells which clip plays and how far a blend has gone.
 * Fighter builds the two-state controller for the trigger, fade and override tests, and the other
 * tests build their own. Time advances either by whole frames, with the inherited Step and
 * StepSeconds, or by exact amounts, with the animator's own Update.
 */
using QvArena.Engine.Animation;
using QvArena.Engine.Timing;

namespace QvArena.Tests.Engine.Animation;

public class AnimatorControllerTests : AnimationTest
{
    const HumanBodyBones Bone = HumanBodyBones.Spine;

    // Idle (looping, spine at 0) and Attack (one 0.5 s shot, spine at 60); "Attack" from any state, back to Idle at the end.
    static AnimatorController Fighter(AnimationClip idle, AnimationClip attack, float backFade)
    {
        var c = new AnimatorController("Fighter");
        c.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        AnimatorState idleState = c.AddState("Idle", idle);
        AnimatorState attackState = c.AddState("Attack", attack);
        c.AddAnyStateTransition(attackState).AddCondition(AnimatorConditionMode.If, 0f, "Attack");
        AnimatorStateTransition back = attackState.AddTransition(idleState);
        back.hasExitTime = true;
        // Exit time is a share of the clip, not seconds: 1 means the end, which is 0.5 s in for a
        // 0.5 s attack.
        back.exitTime = 1f;
        // With 0 the return is a cut; a positive value makes both states play together for a
        // while.
        back.duration = backFade;
        return c;
    }

    [Fact]
    public void ATriggerMovesToItsStateOnceAndTheExitTimeBringsItBack()
    {
        Animator a = Humanoid();
        a.runtimeAnimatorController = Fighter(Hold("Idle", Bone, 0f), Hold("Swing", Bone, 60f, 0.5f, false), 0f);
        Step(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetTrigger("Attack");
        Step();
        AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Attack"));
        Assert.True(info.IsName("Base Layer.Attack"));
        Assert.Equal(0.5f, info.length);
        Assert.False(a.GetBool("Attack"));     // the transition consumed the trigger
        // The full 60 degrees show after a single step, because the transition into Attack has no
        // fade.
        Assert.Equal(60f, Pitch(a, Bone), 2);

        StepSeconds(0.3f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        // 0.3 s of a 0.5 s clip is 0.6; the margin of 0.05 allows 0.025 s of frame rounding either
        // way.
        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.55f, 0.65f);

        // Brings the total to about 0.55 s, past the exit at 0.5 s.
        StepSeconds(0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, Pitch(a, Bone), 2);

        // Without a new trigger it stays put.
        StepSeconds(1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ATransitionWithADurationCrossFadesTheTwoPoses()
    {
        Animator a = Humanoid();
        a.runtimeAnimatorController = Fighter(Hold("Idle", Bone, 0f), Hold("Swing", Bone, 60f, 0.5f, false), 0.2f);
        a.SetTrigger("Attack");
        Step();
        StepSeconds(0.55f);    // past the attack's end: the fade back has begun

        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        float before = Pitch(a, Bone);
        // Strictly between Idle's 0 and Attack's 60, so both poses must be contributing.
        Assert.InRange(before, 1f, 59f);

        StepSeconds(0.1f);
        Assert.True(Pitch(a, Bone) < before);
        // About 0.8 s have now passed since the trigger, beyond the 0.5 s attack plus its 0.2
        // fade.
        StepSeconds(0.15f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(0f, Pitch(a, Bone), 2);
    }

    [Fact]
    public void AFixedCrossFadeIsASlerpByElapsedShare()
    {
        Animator a = Humanoid();
        var c = new AnimatorController();
        c.AddState("Low", Hold("Low", Bone, 0f));
        c.AddState("High", Hold("High", Bone, 80f));
        a.runtimeAnimatorController = c;
        // A zero-length update enters the first state added, "Low", without spending time, so the
        // fade has a pose to start from.
        a.Update(0f);

        a.CrossFadeInFixedTime("High", 1f);
        // The fade lasts 1 s, so the pitch is 80 times the elapsed share: 20 at 0.25 s and 60 at
        // 0.75 s. The last update overshoots to 1.25 s, which must end the transition at exactly
        // 80.
        a.Update(0.25f);
        Assert.Equal(20f, Pitch(a, Bone), 1);
        a.Update(0.5f);
        Assert.Equal(60f, Pitch(a, Bone), 1);
        a.Update(0.5f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(80f, Pitch(a, Bone), 1);
    }

    /// <summary>
    /// Between two thresholds the pitch is interpolated: 1.25 is a quarter of the way from walk
    /// (30) to run (60), which gives 37.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 30f)]
    [InlineData(1.25f, 37.5f)]
    [InlineData(2f, 60f)]
    [InlineData(4f, 60f)]    // above the last threshold the run plays alone
    [InlineData(-1f, 0f)]    // below the first, the idle
    public void SpeedBlendsIdleWalkAndRunAtTheirThresholds(float speed, float expectedPitch)
    {
        Animator a = Humanoid();
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddBlendTreeState("Locomotion", "Speed", out BlendTree tree);
        // The children are added out of threshold order, so the blend has to go by threshold and
        // not by position in the list.
        tree.AddChild(Hold("Run", Bone, 60f), 2f);
        tree.AddChild(Hold("Idle", Bone, 0f), 0f);
        tree.AddChild(Hold("Walk", Bone, 30f), 1f);
        a.runtimeAnimatorController = c;

        a.SetFloat("Speed", speed);
        Step();

        Assert.Equal(expectedPitch, Pitch(a, Bone), 1);
    }

    [Fact]
    public void AnOverridePlaysTheNewClipInTheSlotAndLeavesTheBaseAlone()
    {
        var slot = new AnimationClip("Dummy_Attack", 1f);
        AnimatorController baseController = Fighter(Hold("Dummy_Idle", Bone, 0f), slot, 0f);
        var over = new AnimatorOverrideController(baseController);
        Animator overridden = Humanoid("Overridden");
        overridden.runtimeAnimatorController = over;
        Animator plain = Humanoid("Plain");
        plain.runtimeAnimatorController = baseController;

        Assert.Contains(over.animationClips, clip => clip.name == "Dummy_Attack");
        AnimationClip punch = Hold("Punch", Bone, 70f, 1f, false);
        // The replacement is made after the animator already has the controller, so it must take
        // effect without assigning the controller again. It can be read back by the slot's name or
        // by the slot clip itself.
        over["Dummy_Attack"] = punch;
        Assert.Same(punch, over["Dummy_Attack"]);
        Assert.Same(punch, over[slot]);

        overridden.SetTrigger("Attack");
        plain.SetTrigger("Attack");
        Step(2);

        Assert.True(overridden.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.Equal(70f, Pitch(overridden, Bone), 2);
        Assert.Equal(0f, Pitch(plain, Bone), 2);      // the slot clip has no curves: rest pose

        // Replacing the slot again while it plays switches the pose at the next evaluation.
        over["Dummy_Attack"] = Hold("Kick", Bone, 20f, 1f, false);
        Step();
        Assert.Equal(20f, Pitch(overridden, Bone), 2);

        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(pairs);
        // The list has a pair for each of the base's two clips; one that was not replaced is still
        // listed, with a null value.
        Assert.Equal(2, pairs.Count);
        Assert.Null(pairs.Find(p => p.Key.name == "Dummy_Idle").Value);
    }

    /// <summary>
    /// One second of a 2 s clip is a normalized time of 0.5, reached only when the animator ignores
    /// the time scale.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void AtTimeScaleZeroOnlyAnUnscaledAnimatorMovesOn(AnimatorUpdateMode mode, float expectedTime)
    {
        Animator a = Humanoid();
        var c = new AnimatorController();
        c.AddState("Loop", Hold("Loop", Bone, 10f, 2f));
        a.runtimeAnimatorController = c;
        a.updateMode = mode;
        Time.timeScale = 0f;

        StepSeconds(1f);

        Assert.Equal(expectedTime, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }
}
