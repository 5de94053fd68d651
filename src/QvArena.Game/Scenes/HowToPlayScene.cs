using QvArena.Engine.Rendering;
using QvArena.Engine.Input;
using QvArena.Engine.UI;
using QvArena.Engine.XR;

namespace QvArena.Game.Scenes;

/// <summary>"HowToPlay": the player on a floor before the tutorial's pager, one page of the game's basics at a time, each read out by a generated voice.</summary>
public static class HowToPlayScene
{
    // As far off as the boot panel, a little wider for the page text and the row of four buttons, and higher: the
    // row's outer buttons would otherwise sit behind the thumbs of the hands at rest.
    static readonly Vector3 PanelPosition = new(0f, 1.7f, 1.75f);
    static readonly Vector2 PanelPixels = new(1200f, 900f);
    const float PanelMetresPerPixel = 0.0011f;

    const int VoiceSampleRate = 22050;
    const float VoiceBaseHz = 180f;
    const float VoiceVolume = 0.5f;
    const float SyllableGapSeconds = 0.05f;

    /// <summary>The pages in order; the text has its own line breaks, as the canvas text does not wrap.</summary>
    internal static readonly string[] PageTexts =
    [
        "Welcome to the QvArena!\n\nEnemies come at you in waves.\nFight them off until the clock runs out\nand score as many points as you can.",
        "Punch by swinging your fists.\n\nHold the grip to close your hand:\nan open hand hits softer than a fist.",
        "Kick with B on the right controller\nor Y on the left one.\n\nWith foot trackers on, kick for real.",
        "Chain punches and kicks quickly\nto land a combo.\n\nCombos score more and refill your mana.",
        "Point at a weapon, or touch it,\nand hold the grip: it flies to your hand.\n\nLet go to throw it. Racks by the ring\nand drops from the sky bring more.",
        "Hold the trigger to grow a magic orb,\nlet go after four seconds to throw it.\n\nThe grip takes a young charge back.\nA throw from close range is a blast!",
        "Walk with the left stick,\nturn with the right one, jump with A.\nX fits the avatar to your height.\n\nStay in the ring: a fall costs health.",
        "When a blow would finish you,\ntime slows down, once a run.\nLand a hit quickly to fight on!\n\nReady? Exit, then press Start.",
    ];

    /// <summary>The pages as they read when the keyboard-and-mouse stand-in is the device: each button with its key beside it.</summary>
    internal static readonly string[] StandInPageTexts =
    [
        "Welcome to the QvArena!\n\nEnemies come at you in waves.\nFight them off until the clock runs out\nand score as many points as you can.\n\n"
            + $"{KeyName(StandInControl.ToggleHelp)} shows every key; Esc or P pauses.",
        $"Punch by swinging your fists:\n{KeyName(StandInControl.LeftPunch)} punches left, {KeyName(StandInControl.RightPunch)} punches right.\n\n"
            + $"Hold the grip (key {KeyName(StandInControl.LeftGrip)} left, {KeyName(StandInControl.RightGrip)} right)\nto close your hand: an open hand\nhits softer than a fist.",
        $"Kick with B on the right controller\n(key {KeyName(StandInControl.RightSecondary)}) or Y on the left one (key {KeyName(StandInControl.LeftSecondary)}).\n\n"
            + "With foot trackers on, kick for real.",
        "Chain punches and kicks quickly\nto land a combo.\n\nCombos score more and refill your mana.",
        $"Look at a weapon, or touch it, and hold\nthe grip (key {KeyName(StandInControl.LeftGrip)} left, {KeyName(StandInControl.RightGrip)} right):\nit flies to your hand.\n\n"
            + "Let go to throw it. Racks by the ring\nand drops from the sky bring more.",
        $"Hold the right trigger (key {KeyName(StandInControl.RightTrigger)}) to grow\na magic orb, let go after four seconds\nto throw it.\n\n"
            + $"The grip (key {KeyName(StandInControl.RightGrip)}) takes a young charge back.\nA throw from close range is a blast!",
        $"Walk with the left stick ({KeyName(StandInControl.LeftStickUp)} {KeyName(StandInControl.LeftStickLeft)} {KeyName(StandInControl.LeftStickDown)} {KeyName(StandInControl.LeftStickRight)}),\n"
            + $"turn with the right one ({KeyName(StandInControl.RightStickLeft)} / {KeyName(StandInControl.RightStickRight)}),\n"
            + $"jump with A (key {KeyName(StandInControl.RightPrimary)}).\nX (key {KeyName(StandInControl.LeftPrimary)}) fits the avatar to your height.\n\n"
            + "Stay in the ring: a fall costs health.",
        "When a blow would finish you,\ntime slows down, once a run.\nLand a hit quickly to fight on!\n\nReady? Exit, then press Start.",
    ];

    static string KeyName(StandInControl control) => DesktopKeyMap.NameFor(control);

    /// <summary>The pages for the device in use: with the keys named when the desktop stand-in plays the controllers.</summary>
    internal static string[] CurrentPageTexts => XRSystem.hostSource is DesktopStandIn ? StandInPageTexts : PageTexts;

    public static void Build()
    {
        SceneProps.Floor("Floor", 30f);
        SceneProps.Sun(new Vector3(50f, -30f, 0f), 1f);

        PlayerRigBuilder rig = PlayerRigBuilder.Build(Vector3.Zero, 0f, "QvArena", "Point and pull\nthe trigger");
        BuildPager(rig.camera);
    }

    static void BuildPager(Camera eventCamera)
    {
        Canvas canvas = UiBuilder.WorldCanvas("Tutorial Canvas", null, PanelPosition, Quaternion.Identity, PanelPixels, PanelMetresPerPixel, eventCamera);
        // Asleep while built: the pager shows its first page when it starts.
        canvas.gameObject.SetActive(false);
        Transform panel = canvas.transform;
        UiBuilder.Background(panel, UiBuilder.PanelColor);
        UiBuilder.Label("Title", panel, "How to play", new Vector2(0f, 375f), new Vector2(1100f, 100f), 72, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiBuilder.Panel("Rule", panel, new Vector2(0f, 315f), new Vector2(1100f, 4f), UiBuilder.AccentColor).raycastTarget = false;

        QV_HowToPlay pager = canvas.gameObject.AddComponent<QV_HowToPlay>();
        pager.pages = Pages();
        pager.pageText = UiBuilder.Label("Page Text", panel, "", new Vector2(0f, 60f), new Vector2(1100f, 460f), 44);
        pager.pageCounter = UiBuilder.Label("Page Counter", panel, "", new Vector2(0f, -225f), new Vector2(300f, 60f), 40, TextAnchor.MiddleCenter, FontStyle.Bold);

        // Narrow enough that the row clears the fingers of both fists in the guard pose.
        var size = new Vector2(240f, 100f);
        // Wired to the pager's own handlers: the pager takes each off again before attaching it, so a click pages once.
        pager.prevButton = UiBuilder.Button("Previous Button", panel, "Previous", new Vector2(-390f, -345f), size, pager.PrevPage);
        pager.repeatButton = UiBuilder.Button("Repeat Button", panel, "Repeat", new Vector2(-130f, -345f), size, pager.RepeatPage);
        pager.nextButton = UiBuilder.Button("Next Button", panel, "Next", new Vector2(130f, -345f), size, pager.NextPage);
        pager.exitButton = UiBuilder.Button("Exit Button", panel, "Exit", new Vector2(390f, -345f), size, pager.ExitTutorial);

        canvas.gameObject.SetActive(true);
    }

    internal static QV_HowToPlayPage[] Pages()
    {
        string[] texts = CurrentPageTexts;
        var pages = new QV_HowToPlayPage[texts.Length];
        for (int i = 0; i < pages.Length; i++)
            pages[i] = new QV_HowToPlayPage { text = texts[i], voice = Voice("HowToPlay Voice " + (i + 1), texts[i]) };
        return pages;
    }

    // A murmur that follows the text: one syllable a word, longer for longer words, the pitch wandering and
    // dropping at each line's last word as a sentence would.
    static AudioClip Voice(string name, string text)
    {
        var syllables = new List<(float hz, float seconds)>();
        string[] lines = text.Split('\n');
        for (int l = 0; l < lines.Length; l++)
        {
            string[] words = lines[l].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int w = 0; w < words.Length; w++)
            {
                float hz = VoiceBaseHz * (1f + 0.12f * MathF.Sin((syllables.Count + 1) * 1.7f));
                if (w == words.Length - 1)
                    hz *= 0.85f;
                float seconds = MathF.Min(0.1f + 0.02f * words[w].Length, 0.28f);
                syllables.Add((hz, seconds));
            }
        }

        float total = 0f;
        for (int i = 0; i < syllables.Count; i++)
            total += syllables[i].seconds + SyllableGapSeconds;
        var mix = new float[Math.Max(1, (int)MathF.Ceiling(total * VoiceSampleRate))];
        int offset = 0;
        for (int i = 0; i < syllables.Count; i++)
        {
            float[] tone = AudioClip.Tone("", syllables[i].hz, syllables[i].seconds, VoiceVolume, VoiceSampleRate).samples!;
            int count = Math.Min(tone.Length, mix.Length - offset);
            Array.Copy(tone, 0, mix, offset, count);
            offset += (int)MathF.Round((syllables[i].seconds + SyllableGapSeconds) * VoiceSampleRate);
        }

        AudioClip clip = AudioClip.Create(name, mix.Length, 1, VoiceSampleRate);
        clip.SetData(mix, 0);
        return clip;
    }
}
