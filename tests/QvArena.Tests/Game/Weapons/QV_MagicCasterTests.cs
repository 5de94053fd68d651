/*
 * Drives the spell caster through a scripted headset and checks its mana, charge, throw, haptics
 * and hand handling. The constructor clears the static instances, loads the scenes and builds a
 * HUD with a mana bar; each test that casts then calls Caster() to build a rig around a fresh
 * caster. From there a test sets trigger or grip on the scripted controller, steps frames, and
 * reads the caster's state, the orb, the bar or the haptic counters. An input takes effect only in
 * a frame, so each change needs a step after it. Time scale, infinite mana and the hand bones are
 * static, and Dispose puts them back.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Particles;
using QvArena.Engine.Physics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_MagicCasterTests : MatchCoreTest
{
    /// <summary>
    /// Works in both directions: tests write trigger and grip values to its controllers and read
    /// back how many haptic impulses arrived, and how strong and long the latest one was.
    /// </summary>
    readonly ScriptedXRRig rig = new();
    readonly QV_UIManager hud;
    /// <summary>
    /// These stay null until Caster() has run, so a test has to call it before Press, Release,
    /// ChargeFor or Empty.
    /// </summary>
    Transform root = null!;
    Transform hand = null!;
    QV_MagicCaster caster = null!;
    // The controller the caster's actions are bound to.
    XRDeviceState casting = null!;

    /// <summary>
    /// Statics outlive a test instance, so leftovers of an earlier test are cleared before any
    /// object is built that could pick them up.
    /// </summary>
    public QV_MagicCasterTests()
    {
        QV_Character.PlayerInstance = null;
        QV_MagicCaster.Instance = null;
        QV_UIManager.Instance = null;
        QV_DataBridge.Instance = null;
        QV_PlayerLocomotion.HandBoneLeft = null;
        QV_PlayerLocomotion.HandBoneRight = null;
        QV_LaserGate.UiHoverCount = 0;
        rig.Connect();
        LoadScenes("Arena", "Boot", "HowToPlay", "Ending");
        hud = new GameObject("HUD").AddComponent<QV_UIManager>();
        hud.manaBar = new GameObject("Mana Bar").AddComponent<Image>();
        // Several tests load another scene and then read the bar, so the HUD has to survive the
        // load. The bar is a root object of its own and needs the same call.
        EngineObject.DontDestroyOnLoad(hud.gameObject);
        EngineObject.DontDestroyOnLoad(hud.manaBar.gameObject);
    }

    /// <summary>
    /// Puts the static settings back before the base class tears down, so that a test that paused
    /// time or switched on infinite mana doesn't change the next one.
    /// </summary>
    public override void Dispose()
    {
        Time.timeScale = 1f;
        QV_Settings.InfiniteMana = false;
        QV_PlayerLocomotion.HandBoneLeft = null;
        QV_PlayerLocomotion.HandBoneRight = null;
        base.Dispose();
    }

    // A rig root with the character controller, a controller below it carrying the caster, bound to that hand's trigger and grip.
    QV_MagicCaster Caster(Action<QV_MagicCaster>? setup = null, bool left = false)
    {
        var rigRoot = new GameObject("XR Origin");
        rigRoot.AddComponent<CharacterController>();
        root = rigRoot.transform;
        // The side is told by the object's name: the caster looks for it up the hierarchy, as the
        // last test here shows.
        var controller = new GameObject(left ? "Left Controller" : "Right Controller", root);
        controller.transform.localPosition = new Vector3(left ? -0.25f : 0.25f, 1.2f, 0.35f);
        hand = controller.transform;
        string role = left ? "LeftHand" : "RightHand";
        // Kept inactive while the component is added and filled in, so that the caster wakes with
        // its template, its actions and the test's own settings already in place.
        controller.SetActive(false);
        QV_MagicCaster c = controller.AddComponent<QV_MagicCaster>();
        c.prefab = ProjectileTemplates.CreatePlayerOrb();
        c.shootAct = InputActionReference.Create(new InputAction("Cast", InputActionType.Button, "<XRController>{" + role + "}/triggerButton"));
        var grip = new InputAction("Cancel", InputActionType.Button, "<XRController>{" + role + "}/gripButton");
        // The grip action is enabled here by hand, while the cast action is handed over just as it
        // was created.
        grip.Enable();
        c.gripAct = InputActionReference.Create(grip);
        // Runs before activation, so a value set here is what the caster starts with; a test that
        // changes a field after Caster() changes a running caster instead.
        setup?.Invoke(c);
        controller.SetActive(true);
        // Kept across loads, so that a test can walk it through the scenes' mana rules.
        EngineObject.DontDestroyOnLoad(rigRoot);
        casting = left ? rig.left : rig.right;
        caster = c;
        Step(2);
        return c;
    }

    /// <summary>
    /// Leaves the trigger down after one frame. That frame already counts for charge and
    /// regeneration, which is why expected values below contain a Frame.
    /// </summary>
    void Press()
    {
        casting.SetTrigger(1f);
        Step();
    }

    /// <summary>
    /// Also used after a refused press, since a new press needs the trigger to have been up first.
    /// </summary>
    void Release()
    {
        casting.SetTrigger(0f);
        Step();
    }

    // Holds the button until the charge has grown for at least the given scaled seconds (counted from the press frame on).
    void ChargeFor(float seconds)
    {
        // The press has to be accepted and the time scale above zero, or chargeTime wouldn't grow
        // and the loop wouldn't end. It stops on the first frame at or past the target, so the
        // charge may overshoot by up to one frame.
        Press();
        while (caster.chargeTime < seconds)
            Step();
    }

    /// <summary>
    /// Turns regeneration off first, so that the mana a test adds afterwards stays exact. It
    /// remains off until the test sets a rate again.
    /// </summary>
    void Empty()
    {
        caster.passiveManaRegen = 0f;
        caster.AddMana(-caster.maxMana);
    }

    /// <summary>
    /// Fill of the HUD's mana bar, from 0 to 1.
    /// </summary>
    float Bar => hud.manaBar!.fillAmount;

    // ---- mana ----

    [Theory]
    [InlineData(24f, false)]
    [InlineData(25f, true)]
    public void A_press_in_the_arena_pays_25_mana_and_is_refused_below_it(float mana, bool starts)
    {
        Caster();
        Empty();
        caster.AddMana(mana);
        // Switched on only now, so that the two frames inside Caster() add nothing to the exact 24
        // or 25.
        caster.passiveManaRegen = 2f;

        Press();

        Assert.Equal(starts, caster.isCharging);
        Assert.Equal(starts, EngineObject.Exists(caster.chargeOrb));
        // A press with 25 leaves 0 and one with 24 leaves 24; both then gain one frame at 2 mana a
        // second, so a refused press doesn't hold regeneration back.
        float expected = starts ? 0f : 24f;
        Assert.Equal(expected + 2f * Frame, caster.currentMana, 3);
        if (!starts)
            return;
        // Regeneration goes on during a charge: the press frame and one more second at 2 a second
        // give a little over 2 mana, and the bar shows that as a share of 100.
        StepSeconds(1f);
        Assert.Equal(2f * (1f + Frame), caster.currentMana, 2);
        Assert.Equal(caster.currentMana / 100f, Bar, 4);
    }

    /// <summary>
    /// 20 - 30 stops at 0 instead of -10, and 0 + 500 stops at 100. No frame is stepped in between,
    /// so the bar has to follow inside AddMana itself.
    /// </summary>
    [Fact]
    public void AddMana_keeps_mana_within_0_and_the_maximum_and_fills_the_bar()
    {
        Caster();
        Empty();
        caster.AddMana(20f);
        caster.AddMana(-30f);
        Assert.Equal((0f, 0f), (caster.currentMana, Bar));
        caster.AddMana(500f);
        Assert.Equal((100f, 1f), (caster.currentMana, Bar));
    }

    /// <summary>
    /// The profile asks for 150 maximum and 40 at the start, which the arena honours; a menu scene
    /// overrides both with 100. The same caster is carried through the loads, so the values must be
    /// worked out again for each scene.
    /// </summary>
    [Theory]
    [InlineData("Boot")]
    [InlineData("HowToPlay")]
    public void In_the_menu_scenes_mana_is_full_whatever_the_profile_and_casting_is_free(string scene)
    {
        Profile(new QV_PlayerProfile { maxMana = 150f, startingMana = 40f });
        Caster();
        Assert.Equal(150f, caster.maxMana);

        SceneManager.LoadScene(scene);
        Step();
        Assert.Equal((100f, 100f, 1f), (caster.maxMana, caster.currentMana, Bar));

        Press();
        Assert.True(caster.isCharging);
        // Mana alone could hide a payment that was filled up again at once; the flag shows that
        // nothing was paid.
        Assert.False(caster.manaSpent);
        Assert.Equal(100f, caster.currentMana);

        // Back in the arena the profile's maximum and start hold again.
        SceneManager.LoadScene("Arena");
        Step();
        Assert.Equal(150f, caster.maxMana);
        // Compared to one decimal, because regeneration has already run for the frame after the
        // load.
        Assert.Equal(40f, caster.currentMana, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_ending_mana_is_0_and_a_press_is_refused_even_with_infinite_mana(bool infinite)
    {
        QV_Settings.InfiniteMana = infinite;
        Caster();
        SceneManager.LoadScene("Ending");
        Step();
        // A second is enough for passive regeneration to show if it still ran in this scene.
        StepSeconds(1f);
        Assert.Equal((0f, 0f), (caster.currentMana, Bar));

        Press();

        Assert.False(caster.isCharging);
        Assert.Null(caster.chargeOrb);
    }

    /// <summary>
    /// The setting refills an emptied caster on the next frame, and the charge is marked as unpaid,
    /// so that a cancel has nothing to give back.
    /// </summary>
    [Fact]
    public void With_infinite_mana_the_arena_keeps_mana_full_a_cast_pays_nothing_and_a_cancel_returns_nothing()
    {
        QV_Settings.InfiniteMana = true;
        Caster();
        Empty();
        Step();
        Assert.Equal(100f, caster.currentMana);

        ChargeFor(1f);
        // This is the telling check for the refund: at 100 mana a wrongly returned 25 would be cut
        // off at the maximum and stay invisible in currentMana.
        Assert.False(caster.manaSpent);
        Assert.Equal(100f, caster.currentMana);
        casting.SetGrip(1f);
        Step();
        Assert.False(caster.isCharging);
        Assert.Equal(100f, caster.currentMana);
    }

    /// <summary>
    /// Call it before Caster(), so that the caster finds the profile when it starts. The player
    /// character and the bridge are linked only by the shared profile ID, and both are kept across
    /// loads because the profile is needed again in each arena start.
    /// </summary>
    void Profile(QV_PlayerProfile profile)
    {
        profile.profileID = "caster_test";
        QV_DataBridge bridge = Spawn<QV_DataBridge>("Bridge");
        bridge.playerProfiles[profile.profileID] = profile;
        EngineObject.DontDestroyOnLoad(bridge.gameObject);
        QV_Character player = Spawn<QV_Character>("Player", c => { c.isPlayer = true; c.profileID = "caster_test"; });
        EngineObject.DontDestroyOnLoad(player.gameObject);
    }

    /// <summary>
    /// The profile can raise the maximum but not lower it: 80 gives 100, 150 gives 150. A start of
    /// 0 or less means full mana, and a start above the maximum is cut to it, so 120 gives 100.
    /// </summary>
    [Theory]
    // Profile maximum, profile start → maximum, mana at the arena's start.
    [InlineData(80f, 0f, 100f, 100f)]
    [InlineData(150f, 0f, 150f, 150f)]
    [InlineData(100f, 40f, 100f, 40f)]
    [InlineData(100f, 100f, 100f, 100f)]
    [InlineData(100f, 120f, 100f, 100f)]
    [InlineData(100f, -5f, 100f, 100f)]
    public void The_profile_may_raise_the_maximum_and_set_the_starting_mana(float profileMax, float profileStart, float max, float start)
    {
        // The regeneration rate is so small that the frames stepped here don't show within the two
        // decimals compared.
        Profile(new QV_PlayerProfile { maxMana = profileMax, startingMana = profileStart, passiveManaRegen = 0.0001f });

        Caster();

        Assert.Equal(max, caster.maxMana);
        Assert.Equal(start, caster.currentMana, 2);
        // Loading the arena again has to lead to the same start value as waking in it.
        SceneManager.LoadScene("Arena");
        Step();
        Assert.Equal(start, caster.currentMana, 2);
    }

    /// <summary>
    /// A profile start of 0 counts as not given. The component's 30 then stands, instead of being
    /// replaced by full mana.
    /// </summary>
    [Fact]
    public void A_starting_mana_of_the_component_itself_is_kept_when_the_profile_gives_none()
    {
        Profile(new QV_PlayerProfile { startingMana = 0f });

        Caster(c => { c.startingMana = 30f; c.passiveManaRegen = 0.0001f; });

        Assert.Equal(30f, caster.currentMana, 2);
    }

    // ---- charge and release ----

    [Fact]
    public void The_orb_grows_at_the_fire_point_from_almost_nothing_to_a_fifth_of_its_size()
    {
        Caster();
        // Called directly instead of through Press(), because a frame would already have grown the
        // orb past its first scale of 0.001.
        caster.BeginCharge();
        GameObject orb = caster.chargeOrb!;
        Assert.Equal(new Vector3(0.001f), orb.transform.localScale);
        // No fire point was assigned, so the caster makes one itself, 0.15 m in front of the
        // controller, and hangs the orb on it.
        Assert.Equal("AutoFirePoint", caster.fPt!.name);
        Assert.Same(hand, caster.fPt.parent);
        Assert.Equal(new Vector3(0f, 0f, 0.15f), caster.fPt.localPosition);
        Assert.Same(caster.fPt, orb.transform.parent);
        Assert.Equal(caster.fPt.position, orb.transform.position);
        // While it is in the hand the orb must not hit anything or be moved by physics; the
        // release turns both around.
        Assert.False(orb.GetComponent<Collider>()!.enabled);
        Assert.True(orb.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(orb.GetComponent<QV_UniversalProjectile>()!.isPlayerMagic);

        while (caster.chargeTime < 2.5f)
            Step();
        // The scale grows in a straight line up to 0.2 at 5 s, so 2.5 s gives 0.2 * 2.5 / 5 = 0.1.
        // The upper margin in the next check covers the frame by which the loop overshoots.
        Assert.Equal(0.2f * caster.chargeTime / 5f, orb.transform.localScale.X, 4);
        Assert.InRange(orb.transform.localScale.X, 0.1f, 0.1f + 0.001f);
        // 2.5 s and 3 s make 5.5 s, past the full 5 s, so the scale has to stop at 0.2.
        StepSeconds(3f);
        Assert.Equal(new Vector3(0.2f), orb.transform.localScale);
    }

    /// <summary>
    /// The limit itself counts as enough: 4 s throws, 3.9 s destroys the orb. In both cases the
    /// mana stays as it was just before the release, so a fizzled cast isn't refunded.
    /// </summary>
    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4f, true)]
    [InlineData(6f, true)]
    public void A_release_before_4_seconds_fizzles_and_from_4_seconds_on_throws_the_orb(float held, bool thrown)
    {
        Caster();
        Empty();
        caster.AddMana(100f);
        ChargeFor(held);
        // Taken before the release, because the caster lets go of its reference whether the orb
        // flies or fizzles.
        GameObject orb = caster.chargeOrb!;
        float mana = caster.currentMana;

        Release();

        Assert.False(caster.isCharging);
        Assert.Null(caster.chargeOrb);
        Assert.Equal(thrown, EngineObject.Exists(orb));
        Assert.Equal(mana, caster.currentMana);
        if (!thrown)
            return;
        QV_UniversalProjectile p = orb.GetComponent<QV_UniversalProjectile>()!;
        Assert.Null(orb.transform.parent);
        Assert.True(orb.GetComponent<Collider>()!.enabled);
        Rigidbody body = orb.GetComponent<Rigidbody>()!;
        Assert.False(body.isKinematic);
        Assert.False(body.useGravity);
        Assert.True(p.launchTime >= 0f);
        // The template's damage at a power multiplier that was left at its default; another test
        // doubles it.
        Assert.Equal(15f, p.dmg);
        // Without an avatar the orb flies along the fire point at 20 m/s (the hand was still).
        Assert.Equal(new Vector3(0f, 0f, 20f), body.velocity);
    }

    /// <summary>
    /// Of 50 mana the press takes 25. A grip at 1.5 s ends the charge and brings it back to 50; at
    /// 2.5 s the charge goes on and 25 stay spent. The cut-off lies between those two times.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(2.5f, true)]
    public void The_grip_takes_back_a_young_charge_with_its_mana_and_later_does_nothing(float at, bool goesOn)
    {
        Caster();
        Empty();
        caster.AddMana(50f);
        ChargeFor(at);
        GameObject orb = caster.chargeOrb!;

        casting.SetGrip(1f);
        Step();

        Assert.Equal(goesOn, caster.isCharging);
        Assert.Equal(goesOn, EngineObject.Exists(orb));
        Assert.Equal(goesOn ? 25f : 50f, caster.currentMana, 3);
    }

    /// <summary>
    /// The grip goes down a frame earlier than the trigger, so this is a charge that doesn't start,
    /// not one that is cancelled.
    /// </summary>
    [Fact]
    public void A_press_with_the_grip_held_is_refused()
    {
        Caster();
        casting.SetGrip(1f);
        Step();
        Press();
        Assert.False(caster.isCharging);
    }

    /// <summary>
    /// Of 50 mana 25 are paid. Letting go during the pause gives them back, unlike a fizzle at the
    /// same charge time in running play.
    /// </summary>
    [Fact]
    public void A_pause_stops_the_charge_time_and_letting_go_while_paused_takes_the_cast_back()
    {
        Caster();
        Empty();
        caster.AddMana(50f);
        ChargeFor(1f);
        GameObject orb = caster.chargeOrb!;
        float grown = caster.chargeTime;

        Time.timeScale = 0f;
        StepSeconds(2f);
        // Compared exactly: at time scale 0 not even a rounding error may be added.
        Assert.Equal(grown, caster.chargeTime);
        Release();

        Assert.False(caster.isCharging);
        Assert.False(EngineObject.Exists(orb));
        Assert.Equal(50f, caster.currentMana, 3);

        // Time is still stopped here, so this checks that a pause also refuses a new charge.
        Press();
        Assert.False(caster.isCharging);
    }

    /// <summary>
    /// StepSeconds counts unscaled time. Two seconds at half speed are one scaled second, which
    /// adds 1 s of charge and, at 2 mana a second, 2 mana.
    /// </summary>
    [Fact]
    public void In_slow_motion_the_charge_and_the_regeneration_run_at_the_slowed_rate()
    {
        Caster();
        Empty();
        caster.AddMana(25f);
        caster.passiveManaRegen = 2f;
        Time.timeScale = 0.5f;
        Press();
        // Both values are read after the press frame, so that the payment and that frame's share
        // don't enter the differences.
        float mana = caster.currentMana;
        float charged = caster.chargeTime;

        StepSeconds(2f);

        Assert.Equal(1f, caster.chargeTime - charged, 2);
        Assert.Equal(1f * 2f, caster.currentMana - mana, 2);
    }

    /// <summary>
    /// Records each haptic impulse with its real time during a charge held past full, then checks
    /// spacing and strength at the start, the middle and the end.
    /// </summary>
    [Fact]
    public void The_ticks_come_faster_and_stronger_as_the_orb_grows_then_full_charge_pulses_twice_in_real_time()
    {
        Caster(c => c.passiveManaRegen = 0f);
        var ticks = new List<(float at, float amplitude, float duration)>();
        int seen = rig.right.hapticImpulseCount;
        int left = rig.left.hapticImpulseCount;
        Press();
        // Six seconds at 90 frames a second, one more than the charge needs, so that anything sent
        // after the full charge would be caught.
        for (int i = 0; i < 6 * 90; i++)
        {
            // The device keeps only its latest impulse, so the counter is compared once in each
            // frame and the values are copied as soon as it changes.
            if (rig.right.hapticImpulseCount != seen)
            {
                seen = rig.right.hapticImpulseCount;
                ticks.Add((Time.unscaledTime, rig.right.haptic.amplitude, rig.right.haptic.duration));
            }
            Step();
        }

        // Duration tells the two kinds apart: ticks stay below 0.1 s, the full-charge pulses last
        // 0.12 s.
        List<(float at, float amplitude, float duration)> small = ticks.FindAll(t => t.duration < 0.1f);
        List<(float at, float amplitude, float duration)> full = ticks.FindAll(t => t.duration > 0.1f);
        Assert.Equal(left, rig.left.hapticImpulseCount);

        // The first tick: 0.18 s into the charge at about 0.15; ticks in the middle about 0.115 s apart.
        Assert.InRange(small[0].amplitude, 0.15f, 0.152f);
        Assert.InRange(small[1].at - small[0].at, 0.17f, 0.19f);
        // The first tick comes at about 0.18 s, so 2.3 s later is about 2.5 s, half of the charge.
        int mid = small.FindIndex(t => t.at - small[0].at > 2.3f);
        Assert.InRange(small[mid + 1].at - small[mid].at, 0.10f, 0.13f);
        // The strength runs from 0.15 to 0.7. The range lies around a quarter of that rise, about
        // 0.29, which fits growth with the square of the charge: half the time gives 0.5 * 0.5 =
        // 0.25.
        Assert.InRange(small[mid].amplitude, 0.15f + 0.55f * 0.2f, 0.15f + 0.55f * 0.3f);
        Assert.InRange(small[^1].amplitude, 0.65f, 0.7f);
        Assert.InRange(small[^1].at - small[^2].at, 0.04f, 0.07f);

        Assert.Equal(2, full.Count);
        Assert.Equal((1f, 0.12f), (full[0].amplitude, full[0].duration));
        Assert.Equal((1f, 0.12f), (full[1].amplitude, full[1].duration));
        // The second pulse follows about 0.18 s after the first.
        Assert.InRange(full[1].at - full[0].at, 0.17f, 0.2f);
        Assert.True(caster.fullChargeNotified);
        // Nothing after the full charge until the release.
        Assert.True(small[^1].at < full[0].at);
    }

    /// <summary>
    /// The first pulse goes out at normal speed; the time scale changes only then, so the wait for
    /// the second one runs under the tested scale, even at 0.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void The_full_charge_pulses_keep_their_real_time_gap_in_slow_motion_and_pause(float timeScale)
    {
        // A full charge after 0.3 s leaves enough of the 90 frames for both pulses.
        Caster(c => { c.passiveManaRegen = 0f; c.maxChargeTime = 0.3f; });
        Press();
        var full = new List<float>();
        int seen = rig.right.hapticImpulseCount;
        for (int i = 0; i < 90; i++)
        {
            Step();
            if (rig.right.hapticImpulseCount != seen)
            {
                seen = rig.right.hapticImpulseCount;
                // Skips the shorter ticks that are sent while the orb still grows.
                if (rig.right.haptic.duration > 0.1f)
                {
                    full.Add(Time.unscaledTime);
                    Time.timeScale = timeScale;
                }
            }
        }

        Assert.Equal(2, full.Count);
        // The pulse goes out on the first frame at or after 0.18 s, so it can be late by up to one
        // frame.
        Assert.InRange(full[1] - full[0], 0.18f, 0.18f + Frame);
    }

    /// <summary>
    /// The trigger is held down throughout. 30.2 s lies just past the orb's life, and the caster
    /// has to notice that its orb is gone and end the charge with the mana still spent.
    /// </summary>
    [Fact]
    public void A_charge_held_past_the_orbs_life_limit_ends_by_itself_without_refund()
    {
        Caster(c => c.passiveManaRegen = 0f);
        Press();
        float mana = caster.currentMana;

        StepSeconds(30.2f);

        Assert.False(caster.isCharging);
        Assert.False(EngineObject.Exists(caster.chargeOrb));
        Assert.Equal(mana, caster.currentMana);
    }

    /// <summary>
    /// The trigger is still down when the charge is cancelled. Letting go afterwards must find
    /// nothing to throw or to refund.
    /// </summary>
    [Fact]
    public void CancelCharge_destroys_the_orb_without_refund()
    {
        Caster(c => c.passiveManaRegen = 0f);
        ChargeFor(1f);
        GameObject orb = caster.chargeOrb!;
        float mana = caster.currentMana;

        caster.CancelCharge();
        Release();

        Assert.False(caster.isCharging);
        Assert.False(EngineObject.Exists(orb));
        Assert.Equal(mana, caster.currentMana);
    }

    /// <summary>
    /// The orb is already at its full 0.2 and the full charge is reported in the press frame
    /// itself.
    /// </summary>
    [Fact]
    public void A_zero_charge_time_makes_the_orb_full_at_once_instead_of_dividing_by_zero()
    {
        Caster(c => c.maxChargeTime = 0f);
        Press();
        Assert.Equal(new Vector3(0.2f), caster.chargeOrb!.transform.localScale);
        Assert.True(caster.fullChargeNotified);
    }

    [Fact]
    public void Without_an_orb_template_a_press_is_ignored()
    {
        Caster(c => c.prefab = null);
        float mana = caster.currentMana;
        Press();
        Assert.False(caster.isCharging);
        Assert.Equal(mana, caster.currentMana);
    }

    /// <summary>
    /// Covers what happens to particle systems on the orb: all of them are collected, including
    /// those on inactive children, and a cycle that runs out is started again during the charge.
    /// </summary>
    [Fact]
    public void The_orbs_particles_inactive_ones_included_are_cleared_and_played_at_the_press_and_played_again_while_charging()
    {
        // A one-shot system on the orb, and one below it on a child that is off in the template.
        ParticleSystem oneShot = null!;
        ParticleSystem hidden = null!;
        Caster(c =>
        {
            // Added to the template before any cast, so that the orb made from it carries these
            // systems too.
            oneShot = c.prefab!.AddComponent<ParticleSystem>();
            // Only the charge plays it, not its own enabling.
            oneShot.playOnAwake = false;
            oneShot.looping = false;
            oneShot.duration = 0.3f;
            oneShot.startLifetime = 0.2f;
            var off = new GameObject("Off", c.prefab.transform);
            hidden = off.AddComponent<ParticleSystem>();
            off.SetActive(false);
        });

        // Called directly, so that what the press does is seen before the first frame of the charge.
        caster.BeginCharge();
        List<ParticleSystem> collected = caster.orbParticles;
        ParticleSystem orbOneShot = caster.chargeOrb!.GetComponent<ParticleSystem>()!;
        Assert.Contains(orbOneShot, collected);
        Assert.Contains(collected, ps => ps.name == "Off" && !ps.gameObject.activeSelf);
        // The argument true includes inactive children, so equal counts mean that no system was
        // left out.
        Assert.Equal(caster.chargeOrb.GetComponentsInChildren<ParticleSystem>(true).Length, collected.Count);
        Assert.True(orbOneShot.isPlaying);

        // The one-shot cycle ends within half a second of scaled time; the next frame of the charge starts it over.
        Time.timeScale = 0.5f;
        int ended = 0;
        bool endedLastFrame = false;
        // A cycle takes 0.3 s of duration and 0.2 s of particle life, 0.5 s scaled or 1 s real at
        // half speed. 200 frames at 90 a second are about 2.2 s, room for two endings.
        for (int i = 0; i < 200; i++)
        {
            Step();
            bool endedNow = !orbOneShot.isPlaying;
            // One stopped frame is allowed, since the caster can only react to an ending on its
            // next update. Two in a row mean that the system wasn't started again.
            Assert.False(endedNow && endedLastFrame, $"not played again in frame {i}");
            ended += endedNow ? 1 : 0;
            endedLastFrame = endedNow;
        }
        Assert.True(ended >= 2, "the one-shot cycle ran out and was played again");
    }

    [Fact]
    public void A_new_charge_starts_from_a_cleared_orb_and_collects_its_own_particles()
    {
        Caster();
        ChargeFor(4.1f);
        Release();
        GameObject first = caster.chargeOrb!;
        List<ParticleSystem> firstSystems = new(caster.orbParticles);

        StepSeconds(0.5f);
        Press();

        Assert.NotSame(first, caster.chargeOrb);
        // Walks up from each system to the projectile it belongs to, which has to be the orb of
        // the new charge.
        Assert.All(caster.orbParticles, ps => Assert.Same(caster.chargeOrb, ps.GetComponentInParent<QV_UniversalProjectile>()!.gameObject));
        Assert.All(caster.orbParticles, ps => Assert.DoesNotContain(ps, firstSystems));
        // Only the press frame has run, so more than one particle would be left over from before
        // the clear.
        Assert.All(caster.orbParticles, ps => Assert.True(ps.particleCount <= 1));
    }

    // ---- the throw ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_orb_flies_along_the_casting_sides_forearm_and_every_pulse_goes_to_the_right_hand(bool left)
    {
        // The two forearms point along different axes, left along -x and right along +y, so a
        // throw that used the wrong arm would show. Direction is taken from elbow to wrist.
        var elbowL = new GameObject("LeftLowerArm").transform;
        var wristL = new GameObject("LeftHand", elbowL).transform;
        wristL.localPosition = new Vector3(-0.3f, 0f, 0f);
        var elbowR = new GameObject("RightLowerArm").transform;
        var wristR = new GameObject("RightHand", elbowR).transform;
        wristR.localPosition = new Vector3(0f, 0.3f, 0f);
        QV_PlayerLocomotion.HandBoneLeft = wristL;
        QV_PlayerLocomotion.HandBoneRight = wristR;
        Caster(left: left);
        int leftPulses = rig.left.hapticImpulseCount;

        // Past 5 s, so that both the growing ticks and the two full-charge pulses are among those
        // counted.
        ChargeFor(5.5f);
        GameObject orb = caster.chargeOrb!;
        Release();

        // The forearm is 0.3 m long, yet the speed is 20 m/s: only its direction counts.
        Vector3 expected = left ? new Vector3(-20f, 0f, 0f) : new Vector3(0f, 20f, 0f);
        Assert.True(Vector3.Distance(expected, orb.GetComponent<Rigidbody>()!.velocity) < 1e-3f);
        // Holds for a left-hand cast as well, where the trigger is on the left controller but the
        // haptics still go to the right one.
        Assert.Equal(leftPulses, rig.left.hapticImpulseCount);
        Assert.True(rig.right.hapticImpulseCount > 10);
    }

    [Fact]
    public void The_throw_adds_one_and_a_half_times_the_hands_own_motion_in_the_rig_but_not_the_rigs()
    {
        Caster();
        // The rig faces +x; the hand sweeps toward the rig's forward at 2 m/s while the whole rig walks sideways.
        root.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        ChargeFor(4.5f);
        GameObject orb = caster.chargeOrb!;
        Vector3 forward = caster.fPt!.forward;
        // Several frames of steady motion, so that the hand's speed is settled before the release.
        for (int i = 0; i < 5; i++)
        {
            // Local +z is world +x under the turned rig, while the line below moves the rig itself
            // along world +z. The two motions stay on separate axes and can be told apart in the
            // result.
            hand.localPosition += new Vector3(0f, 0f, 2f * Frame);
            root.position += new Vector3(0f, 0f, 3f * Frame);
            Step();
        }

        // Release() isn't used here, because the hand has to keep moving in the very frame in
        // which the trigger goes up.
        casting.SetTrigger(0f);
        hand.localPosition += new Vector3(0f, 0f, 2f * Frame);
        root.position += new Vector3(0f, 0f, 3f * Frame);
        Step();

        // 1.5 * 2 = 3 m/s from the hand and 20 m/s from the throw, both along +x, make 23. The
        // rig's 3 m/s along z must not appear.
        Vector3 expected = 1.5f * 2f * new Vector3(1f, 0f, 0f) + 20f * forward;
        Vector3 v = orb.GetComponent<Rigidbody>()!.velocity;
        Assert.True(Vector3.Distance(expected, v) < 0.01f, $"expected {expected}, got {v}");
    }

    /// <summary>
    /// The orb's 15 damage times a power of 2 gives 30. The 4 s charge is the shortest that throws,
    /// so the damage is not a matter of a full charge.
    /// </summary>
    [Fact]
    public void The_thrown_orb_carries_its_damage_times_the_magic_power()
    {
        Caster(c => c.magicPowerMultiplier = 2f);
        ChargeFor(4f);
        GameObject orb = caster.chargeOrb!;
        Release();
        Assert.Equal(30f, orb.GetComponent<QV_UniversalProjectile>()!.dmg);
    }

    // ---- the hand's tools ----

    [Fact]
    public void A_charge_switches_the_hands_interactors_and_rays_off_and_gives_them_back_when_it_ends()
    {
        Caster();
        // Added after the caster has started, so they can only be found by a search made later
        // than its start.
        QV_HandInteractor interactor = new GameObject("Direct Interactor", hand).AddComponent<QV_HandInteractor>();
        var rayObject = new GameObject("Ray Interactor", hand);
        QV_LaserGate gate = rayObject.AddComponent<QV_LaserGate>();
        // The gate sits on an inactive object and still has to be forced off, or the ray could
        // come on in the middle of a charge.
        rayObject.SetActive(false);

        ChargeFor(1f);
        Assert.False(interactor.enabled);
        Assert.True(gate.forceOff);

        // After 1 s this release fizzles; the tools come back then too, not only after a throw.
        Release();
        Assert.True(interactor.enabled);
        Assert.False(gate.forceOff);
    }

    /// <summary>
    /// A selection on the hand blocks the press and also ends a running charge, in which case the
    /// 25 mana are lost. That differs from the grip, which refunds a charge this young.
    /// </summary>
    [Fact]
    public void A_hand_that_holds_something_cannot_cast_and_one_that_grabs_mid_charge_loses_the_orb_and_the_mana()
    {
        Caster(c => c.passiveManaRegen = 0f);
        QV_HandInteractor interactor = new GameObject("Direct Interactor", hand).AddComponent<QV_HandInteractor>();
        interactor.hasSelection = true;
        float mana = caster.currentMana;
        Press();
        Assert.False(caster.isCharging);
        // The trigger has to come up here, or the next press wouldn't be a new one.
        Release();

        interactor.hasSelection = false;
        ChargeFor(1f);
        GameObject orb = caster.chargeOrb!;
        interactor.hasSelection = true;
        Step();

        Assert.False(caster.isCharging);
        Assert.False(EngineObject.Exists(orb));
        Assert.Equal(mana - 25f, caster.currentMana);
    }

    /// <summary>
    /// The hover count belongs to the gate on the casting hand's own ray. Once it is back at 0, a
    /// new press works.
    /// </summary>
    [Fact]
    public void A_press_while_the_casting_hands_ray_points_at_UI_is_refused()
    {
        Caster();
        var rayObject = new GameObject("Ray Interactor", hand);
        QV_LaserGate gate = rayObject.AddComponent<QV_LaserGate>();
        gate.localUiHoverCount = 1;

        Press();
        Assert.False(caster.isCharging);

        Release();
        gate.localUiHoverCount = 0;
        Press();
        Assert.True(caster.isCharging);
    }

    /// <summary>
    /// Point names no side, so the search goes on to the controller and then to the rig. The
    /// nearest name wins: Right Controller under LeftRig is right. Where no name tells a side the
    /// answer is right.
    /// </summary>
    [Theory]
    [InlineData("Rig", "Left Controller", true)]
    [InlineData("LeftRig", "Right Controller", false)]
    [InlineData("LeftRig", "Controller", true)]
    [InlineData("Rig", "Controller", false)]
    public void The_side_is_the_first_name_up_the_hierarchy_that_tells_one(string top, string controller, bool isLeft)
    {
        var rigRoot = new GameObject(top);
        var hand = new GameObject(controller, rigRoot.transform);
        var point = new GameObject("Point", hand.transform);
        Assert.Equal(isLeft, QV_MagicCaster.IsLeftSide(point.transform));
    }
}
