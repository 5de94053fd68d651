/*
 * Checks the tutorial pager: which page it shows, its texts and voice, how its buttons are
 * attached, and how leaving clears persistent objects and returns to "Boot". Pages builds the page
 * data and Pager spawns a component wired to fresh texts and buttons; one Step then lets the first
 * page appear before a test pages on. Exit needs further frames, because the clean-up and the load
 * do not happen inside the click. The loads list, and the base class's played and logged records,
 * hold what the assertions read.
 */
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;

namespace QvArena.Tests.Game;

public sealed class QV_HowToPlayTests : MatchCoreTest
{
    readonly List<string> loads = new();

    public QV_HowToPlayTests()
    {
        SceneManager.sceneLoaded += (scene, _) => loads.Add(scene.name);
    }

    public override void Dispose()
    {
        // The exit test freezes this static clock, which must not carry over to the next test.
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// The voice indexes are zero-based while texts and clip names count from one: Pages(3, 0, 2)
    /// gives clips to "Page 1" and "Page 3" only. Each clip lasts 2 s, long enough to still be
    /// playing when a test steps 1 s.
    /// </summary>
    static QV_HowToPlayPage[] Pages(int count, params int[] withVoice)
    {
        var pages = new QV_HowToPlayPage[count];
        for (int i = 0; i < count; i++)
            pages[i] = new QV_HowToPlayPage
            {
                text = "Page " + (i + 1),
                voice = Array.IndexOf(withVoice, i) >= 0 ? AudioClip.Tone("Voice " + (i + 1), 200f, 2f) : null,
            };
        return pages;
    }

    static Button NewButton(string name) => new GameObject(name).AddComponent<Button>();

    /// <summary>
    /// The fields are filled inside the Spawn callback because enabling the pager attaches its
    /// handlers to these buttons. Leaving voiceSource null makes the pager add one itself.
    /// </summary>
    static QV_HowToPlay Pager(QV_HowToPlayPage[]? pages, AudioSource? voiceSource = null) => Spawn<QV_HowToPlay>("Pager", p =>
    {
        p.pages = pages;
        p.pageText = new GameObject("Text").AddComponent<Text>();
        p.pageCounter = new GameObject("Counter").AddComponent<Text>();
        p.prevButton = NewButton("Prev");
        p.nextButton = NewButton("Next");
        p.exitButton = NewButton("Exit");
        p.repeatButton = NewButton("Repeat");
        p.voiceSource = voiceSource;
    });

    public enum Move { Next, Prev, Repeat, Show }

    /// <summary>
    /// Next and Prev wrap: from index 6 of 7 Next gives 0, and from 0 Prev gives 6. ShowPage clamps
    /// instead: 9 becomes 6 and -2 becomes 0. showIndex counts only in the Show rows.
    /// </summary>
    [Theory]
    [InlineData(1, 0, Move.Next, 0, 0)]
    [InlineData(1, 0, Move.Prev, 0, 0)]
    [InlineData(7, 6, Move.Next, 0, 0)]
    [InlineData(7, 0, Move.Prev, 0, 6)]
    [InlineData(7, 2, Move.Next, 0, 3)]
    [InlineData(7, 2, Move.Prev, 0, 1)]
    [InlineData(7, 4, Move.Repeat, 0, 4)]
    [InlineData(7, 0, Move.Show, 9, 6)]
    [InlineData(7, 3, Move.Show, -2, 0)]
    public void PagingWrapsAroundAndClampsAndTheTextsFollow(int count, int from, Move move, int showIndex, int expected)
    {
        QV_HowToPlay pager = Pager(Pages(count));
        Step();
        Assert.Equal(0, pager.currentPage);
        pager.ShowPage(from);

        // Three of the moves go through the buttons' click events, so the wiring is tested
        // together with the paging.
        switch (move)
        {
            case Move.Next: pager.nextButton!.onClick.Invoke(); break;
            case Move.Prev: pager.prevButton!.onClick.Invoke(); break;
            case Move.Repeat: pager.repeatButton!.onClick.Invoke(); break;
            case Move.Show: pager.ShowPage(showIndex); break;
        }

        Assert.Equal(expected, pager.currentPage);
        Assert.Equal("Page " + (expected + 1), pager.pageText!.text);
        // The counter is one-based, so index 6 of 7 pages reads "7 / 7".
        Assert.Equal((expected + 1) + " / " + count, pager.pageCounter!.text);
        // With one page there is nowhere to go.
        Assert.Equal(count > 1, pager.prevButton!.interactable);
        Assert.Equal(count > 1, pager.nextButton!.interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutPagesTheTextsAreEmptyAndPagingDoesNothing(bool emptyArray)
    {
        QV_HowToPlay pager = Pager(emptyArray ? [] : null);
        // Stale text proves that the pager clears both fields itself and doesn't merely leave them
        // untouched.
        pager.pageText!.text = "stale";
        pager.pageCounter!.text = "stale";
        Step();

        Assert.Equal("", pager.pageText.text);
        Assert.Equal("", pager.pageCounter.text);
        pager.NextPage();
        pager.PrevPage();
        pager.RepeatPage();
        pager.ShowPage(3);
        Assert.Equal(0, pager.currentPage);
        Assert.Equal("", pager.pageCounter.text);
        Assert.Empty(logged);
    }

    [Fact]
    public void APageOrTextThatIsMissingShowsAnEmptyText()
    {
        // The null entry still counts as a page, which is why the counter below reads "2 / 3" and
        // not "1 / 2".
        QV_HowToPlayPage[] pages = [new() { text = "First" }, null!, new() { text = null }];
        QV_HowToPlay pager = Pager(pages);
        Step();

        pager.NextPage();
        Assert.Equal("", pager.pageText!.text);
        Assert.Equal("2 / 3", pager.pageCounter!.text);
        pager.NextPage();
        Assert.Equal("", pager.pageText.text);
        Assert.Equal("3 / 3", pager.pageCounter.text);
        Assert.Empty(logged);
    }

    [Fact]
    public void EachPagePlaysItsVoiceFromTheStartAndAPageWithoutVoiceSilencesTheOneBefore()
    {
        QV_HowToPlayPage[] pages = Pages(3, 0, 2);
        QV_HowToPlay pager = Pager(pages);
        AudioSource source = pager.voiceSource!;
        Step();
        Assert.True(source.isPlaying);
        Assert.Same(pages[0].voice, source.clip);

        // Half of the 2 s clip has played by now, so a time near zero afterwards can only come
        // from a restart.
        StepSeconds(1f);
        pager.RepeatPage();
        Assert.Equal(0f, source.time, 0.05f);
        // One play from the first showing and one from the repeat.
        Assert.Equal(2, played.FindAll(p => p.clip == pages[0].voice).Count);

        pager.NextPage();
        // The first clip still had about a second left, so the page change must have stopped it.
        Assert.False(source.isPlaying);

        pager.NextPage();
        Assert.True(source.isPlaying);
        Assert.Same(pages[2].voice, source.clip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheVoiceSourceIsFlatAndSilentOnWakeAndAddedWhenMissing(bool given)
    {
        AudioSource? own = null;
        if (given)
        {
            // The given source starts out looping and fully spatial, so both settings must be
            // overwritten and not just left at their defaults.
            own = new GameObject("Voice").AddComponent<AudioSource>();
            own.loop = true;
            own.spatialBlend = 1f;
        }

        QV_HowToPlay pager = Pager(Pages(2), own);

        AudioSource source = pager.voiceSource!;
        if (given)
            Assert.Same(own, source);
        else
            Assert.Same(pager.gameObject, source.gameObject);
        Assert.False(source.playOnAwake);
        Assert.False(source.loop);
        Assert.Equal(0f, source.spatialBlend);
    }

    [Fact]
    public void EnablingAgainNeverAttachesAHandlerTwiceAndDisablingDetachesThem()
    {
        QV_HowToPlay pager = Pager(Pages(5));
        Button[] buttons = [pager.prevButton!, pager.nextButton!, pager.exitButton!, pager.repeatButton!];
        // A handler the scene already wired counts as the same one.
        pager.nextButton!.onClick.AddListener(pager.NextPage);
        // Turning the pager off and on runs a second attachment; without a matching removal each
        // button would end up with more than one handler.
        pager.enabled = false;
        pager.enabled = true;
        Step();

        Assert.All(buttons, b => Assert.Equal(1, b.onClick.listenerCount));
        // A doubled handler would move two pages and land on 2.
        pager.nextButton.onClick.Invoke();
        Assert.Equal(1, pager.currentPage);

        pager.enabled = false;
        Assert.All(buttons, b => Assert.Equal(0, b.onClick.listenerCount));
        pager.nextButton.onClick.Invoke();
        Assert.Equal(1, pager.currentPage);
    }

    [Fact]
    public void ExitPressedTwiceRemovesEveryPersistentObjectAndLoadsBootOnce()
    {
        // Stays -1 if the scene never loads, so the later check for 0 proves both that "Boot" ran
        // and that it saw no persistent object.
        int persistentSeenByBoot = -1;
        SceneManager.Register("HowToPlay", static () => { });
        // Counts inactive objects too, at the moment the new scene is built: the clean-up has to
        // come before the load, not after it.
        SceneManager.Register("Boot", () => persistentSeenByBoot = EngineObject.FindObjectsOfType<QV_Persistent>(true).Length);
        SceneManager.LoadScene("HowToPlay");
        QV_Persistent kept = Spawn<QV_Persistent>("Kept", p => p.uniqueID = "a");
        QV_Persistent asleep = Spawn<QV_Persistent>("Asleep", p => p.uniqueID = "b");
        // A sleeping object must be removed as well, so the sweep cannot look at active ones only.
        asleep.gameObject.SetActive(false);
        QV_HowToPlay pager = Pager(Pages(3));
        Step();
        // Frozen time and paused audio must neither hold up the exit nor outlast it.
        Time.timeScale = 0f;
        AudioListener.pause = true;

        pager.exitButton!.onClick.Invoke();
        pager.exitButton.onClick.Invoke();
        Assert.True(pager.exiting);
        // The click only raises the flag; the objects live on until a later frame.
        Assert.True(kept.gameObject.IsAlive);
        // Exit does not stop the buttons from paging.
        pager.NextPage();
        Assert.Equal(1, pager.currentPage);

        Step(3);
        // A third request, after "Boot" has loaded, must not load it again.
        pager.ExitTutorial();
        Step(3);

        Assert.Equal(new[] { "HowToPlay", "Boot" }, loads);
        Assert.Equal(0, persistentSeenByBoot);
        Assert.False(kept.gameObject.IsAlive);
        Assert.False(asleep.gameObject.IsAlive);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void ExitWithoutABootSceneStillRemovesThePersistentObjectsAndStopsQuietly()
    {
        // "Boot" is left unregistered, so the load cannot happen, yet the persistent objects are
        // already gone by then.
        LoadScenes("HowToPlay");
        QV_Persistent kept = Spawn<QV_Persistent>("Kept");
        QV_HowToPlay pager = Pager(Pages(1));
        Step();

        pager.ExitTutorial();
        Step(3);

        Assert.False(kept.gameObject.IsAlive);
        Assert.Equal(new[] { "HowToPlay" }, loads);
        Assert.Equal("HowToPlay", SceneManager.GetActiveScene().name);
    }
}
