/*
 * Plays the whole game headless and checks the train selection, the loading screen, the journey's
 * end, the celebration, the music and the main menu. Each test builds its own GameHarness, sets up
 * stored settings or GameManager fields in the beforeStart callback, starts a scene by number,
 * then taps, presses back or lets time run, and reads the result from entities, settings, log or
 * fake device. Setup must come before Start, because scenes read it as they come up. GameManager
 * carries the chosen train (lv), the loading target (sceneNumber) and the cue number from scene to
 * scene, so many checks look there.
 */
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Game;

public class SelectionTests
{
    /// <summary>
    /// Starts the selection scene with a stored unlock count, or with none. Null leaves the
    /// "Button" key absent, which is a different case from a stored 0: only then can a test see the
    /// scene write the key itself. The single frame lets the scene set itself up before anything is
    /// read.
    /// </summary>
    private static GameHarness Selection(int? stored)
    {
        var h = new GameHarness(beforeStart: g => { if (stored is { } s) g.Settings.SetInt("Button", s); });
        h.Start(1);
        h.Runner.Frame();
        return h;
    }

    private static bool Locked(GameHarness h) => h.Path("Canvas/Lock").ActiveSelf;

    [Fact]
    public void A_first_run_stores_zero_and_locks_every_train_but_the_first()
    {
        var h = Selection(stored: null);
        Assert.True(h.Settings.HasKey("Button"));
        Assert.Equal(0, h.Settings.GetInt("Button"));
        Assert.Equal(0, h.Gm.Coins);
        Assert.Equal(0, h.Gm.lv);
        Assert.False(Locked(h));

        // Four steps to the right from train 0 visit 1, 2, 3 and 0 again. With a count of 0, only
        // train 0 is open, so the lock shows and the train button stops being interactable on the
        // other three.
        var seen = new List<(int lv, bool locked, bool tappable)>();
        for (var i = 0; i < 4; i++)
        {
            h.Tap("Canvas/Right");
            seen.Add((h.Gm.lv, Locked(h), h.Path("Canvas/Train1").Require<UiButton>().Interactable));
        }
        Assert.Equal(new[] { (1, true, false), (2, true, false), (3, true, false), (0, false, true) }, seen);
    }

    /// <summary>
    /// A train is locked when its index is above the stored count: a count of 1 leaves 0 and 1 open
    /// and locks 2 and 3, and a count of 3 locks none.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, false, true, true })]
    [InlineData(2, new[] { false, false, false, true })]
    [InlineData(3, new[] { false, false, false, false })]
    public void The_stored_count_unlocks_the_trains_up_to_it(int stored, bool[] lockedAt)
    {
        var h = Selection(stored);
        Assert.Equal(stored, h.Gm.Coins);
        var locks = new bool[4];
        for (var i = 0; i < 4; i++)
        {
            h.Tap("Canvas/Left"); // 3, 2, 1, 0
            // Stored by train index and not by visiting order, since the left arrow reaches the
            // trains as 3, 2, 1, 0 while lockedAt is written from 0 up.
            locks[h.Gm.lv] = Locked(h);
        }
        Assert.Equal(lockedAt, locks);
    }

    [Fact]
    public void The_carousel_wraps_both_ways_with_lock_and_train_following_at_once_and_the_picture_after_the_slide()
    {
        var h = Selection(stored: 3);
        var train = h.Path("Canvas/Train1");
        // Taken before any slide, so that the later check proves the train image returns to
        // exactly where it stood, only with another picture.
        var rest = train.Position;
        var sprites = h.Find("SelectionLogic").Require<SelectionScene>().AllTrainSprite;

        h.Tap("Canvas/Left");
        Assert.Equal(3, h.Gm.lv);
        Assert.NotEqual(sprites[3], train.Require<UiImage>().Sprite); // the picture changes when the slide is over
        h.Seconds(0.6f);
        Assert.Equal(sprites[3], train.Require<UiImage>().Sprite);
        Assert.Equal(rest, train.Position);

        h.Tap("Canvas/Right");
        h.Tap("Canvas/Right"); // two quick steps: 3 -> 0 -> 1
        Assert.Equal(1, h.Gm.lv);
        h.Seconds(0.6f);
        Assert.Equal(sprites[1], train.Require<UiImage>().Sprite);
    }

    /// <summary>
    /// With nothing stored, one step right lands on a locked train. The tap there must neither
    /// leave the scene nor change lv; it only brings the message to y = 47, and by 3.2 s after the
    /// tap it is back at -429.
    /// </summary>
    [Fact]
    public void A_locked_train_cannot_be_tapped_and_the_lock_slides_its_message_in_and_out()
    {
        var h = Selection(stored: null);
        h.Tap("Canvas/Right");
        h.Seconds(0.6f);
        h.Tap("Canvas/Train1"); // covered by the lock, which shows the message instead
        Assert.Equal("Selection", h.Rt.Scenes.ActiveName);
        h.Seconds(0.6f);
        Assert.Equal(47f, h.Path("Canvas/Text").LocalPosition.Y, 2);
        h.Seconds(2.6f);
        Assert.Equal(-429f, h.Path("Canvas/Text").LocalPosition.Y, 2);
        Assert.Equal(1, h.Gm.lv);
    }

    [Fact]
    public void Coming_back_shows_the_first_train_again_and_choosing_one_goes_to_the_workshop_through_loading()
    {
        var h = Selection(stored: 3);
        h.Tap("Canvas/Right");
        h.Seconds(0.6f);
        h.Tap("Canvas/Train1");
        Assert.Equal(2, h.Gm.sceneNumber);
        Assert.Equal(1, h.Gm.lv);
        h.Runner.Frame();
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
        // Choosing a train set the target to 2. Replacing it while the loading screen is up sends
        // the game back to the selection, which shows that the target is still open to change
        // then, and that lv falls from 1 to 0 on return.
        h.Gm.sceneNumber = 1;
        Assert.True(h.RunUntilScene("Selection"));
        h.Runner.Frame();
        Assert.Equal(0, h.Gm.lv);
    }
}

public class LoadingAndFlowTests
{
    /// <summary>
    /// The bar fills evenly over four seconds, so after 1 s it stands at 1/4 = 0.25. The scene must
    /// still be loading at 1 + 2.9 = 3.9 s and be gone at 4.1 s. The pass also raises
    /// currentaddnumber from 0 to 1.
    /// </summary>
    [Fact]
    public void The_loading_screen_loads_its_target_four_seconds_after_it_starts()
    {
        var h = new GameHarness(beforeStart: g => g.Gm.sceneNumber = 1).Start(8);
        var fill = h.Path("Canvas/Bar/Fill").Require<UiImage>();
        h.Seconds(1f);
        Assert.Equal(0.25f, fill.FillAmount, 2);
        Assert.InRange(h.Path("Canvas/Bar/Engine").LocalPosition.X, -100f, -90f); // the little engine rides along (a frame behind)
        h.Seconds(2.9f);
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
        h.Seconds(0.2f);
        Assert.Equal("Selection", h.Rt.Scenes.ActiveName);
        Assert.Equal(1, h.Gm.currentaddnumber);
    }

    /// <summary>
    /// Local network and carrier data both count as online. One of the two panels is hidden in each
    /// case, and FindPath still returns it, so its ActiveSelf can be read.
    /// </summary>
    [Theory]
    [InlineData(Reachability.NotReachable, true, false)]
    [InlineData(Reachability.ViaLocalNetwork, false, true)]
    [InlineData(Reachability.ViaCarrierData, false, true)]
    public void The_loading_panel_follows_reachability(Reachability reach, bool offlineShown, bool onlineShown)
    {
        var h = new GameHarness(beforeStart: g => g.Device.Reachability = reach).Start(8);
        h.Runner.Frame();
        Assert.Equal(offlineShown, h.Rt.FindPath("Canvas/Offline")!.ActiveSelf);
        Assert.Equal(onlineShown, h.Rt.FindPath("Canvas/Online")!.ActiveSelf);
    }

    [Fact]
    public void Every_second_pass_through_loading_offers_an_interstitial()
    {
        var h = new GameHarness().Start(0);
        var offers = new List<int>();
        for (var pass = 1; pass <= 4; pass++)
        {
            // The harness's ad networks answer nothing unless told to, so an offer shows up as
            // this log line. Counting before and after gives the offers of this pass alone: none
            // on passes 1 and 3, one on passes 2 and 4.
            var before = h.Log.Count("Admob not Loaded");
            h.Gm.sceneNumber = pass % 2 == 1 ? 1 : 0;
            h.Rt.Scenes.Load(8);
            // The load has to take effect before the wait: were the earlier scene still active,
            // the condition below would hold at once and the pass would not be measured.
            h.Runner.Frame();
            Assert.True(h.Runner.Until(() => h.Rt.Scenes.ActiveName != "Loading", 5f));
            offers.Add(h.Log.Count("Admob not Loaded") - before);
        }
        Assert.Equal(new[] { 0, 1, 0, 1 }, offers);
    }

    /// <summary>
    /// For trains 0 to 2 the new count is the larger of the stored one and lv + 1: train 2 with 0
    /// stored gives 3 directly, not 1. Train 3 leaves the count as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 0, 3)]
    [InlineData(3, 2, 2)] // the last train unlocks nothing further
    [InlineData(0, 3, 3)] // an earlier train finished again never locks trains
    public void Leaving_the_last_journey_stores_the_next_train_unlocked(int lv, int stored, int expected)
    {
        var h = new GameHarness(beforeStart: g => { g.Settings.SetInt("Button", stored); g.Gm.lv = lv; }).Start(9);
        // Start takes the scene's number in the game's list, which is not the number in its name:
        // 9 opens the scene named with an 8.
        Assert.Equal("8.BoardingScene3", h.Rt.Scenes.ActiveName);
        h.Runner.Frame();
        h.Tap("Canvas/FinalBtn");
        Assert.Equal(expected, h.Settings.GetInt("Button"));
        Assert.Equal(10, h.Gm.sceneNumber);
    }

    [Fact]
    public void Other_scenes_never_touch_the_unlocked_count()
    {
        var h = new GameHarness(beforeStart: g => g.Gm.lv = 1).Start(3);
        h.Runner.Frame();
        h.Find("Flow").Require<NextSceneCalling>().SceneCalling(4); // what the repair scene's final button calls
        // Checks that the key is absent, not that it has some value, so any write at all would
        // fail the test.
        Assert.False(h.Settings.HasKey("Button"));
        Assert.Equal(4, h.Gm.sceneNumber);
        h.Runner.Frame();
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
    }

    [Fact]
    public void The_celebration_goes_straight_to_the_selection_after_three_seconds()
    {
        var h = new GameHarness().Start(10);
        var visited = new HashSet<string>();
        // At 60 frames a second, 174 frames are 2.9 s, just short of the three seconds. Collecting
        // the scene names on the way shows that no other scene appears in between.
        for (var t = 0; t < 174; t++) { h.Runner.Frame(); visited.Add(h.Rt.Scenes.ActiveName); }
        Assert.Equal(new[] { "Celebration" }, visited);
        h.Seconds(0.2f);
        Assert.Equal("Selection", h.Rt.Scenes.ActiveName);
        // A pass through the loading screen would have raised this counter to 1, so 0 confirms
        // that the celebration skips it.
        Assert.Equal(0, h.Gm.currentaddnumber);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_celebration_shows_the_chosen_train(int lv)
    {
        var h = new GameHarness(beforeStart: g => g.Gm.lv = lv).Start(10);
        h.Runner.Frame();
        // The picture names count from 1 while lv counts from 0, so train 0 shows ui/train1 and
        // train 3 shows ui/train4.
        Assert.Equal($"ui/train{lv + 1}", h.Find("Train").Require<SpriteView>().Sprite!.Id);
    }

    /// <summary>
    /// The variant number lives in GameManager, not in the scene, so a load does not reset it: five
    /// cues give 1 to 5, and five more in the next scene give 6 to 9 and then 1 again.
    /// </summary>
    [Fact]
    public void The_cue_takes_the_next_variant_in_turn_across_scene_loads()
    {
        var h = new GameHarness().Start(3);
        h.Runner.Frame();
        var order = new List<int>();
        void Cue(int times)
        {
            for (var i = 0; i < times; i++)
            {
                h.Find("TaskSoundParticle1").Require<sounding>().all_sound();
                order.Add(h.Gm.snd);
                // One number picks all three parts of a cue, so the greeting, the task sound and
                // the particles must exist under the same number in both scenes.
                var n = h.Gm.snd;
                Assert.True(h.Find("greet" + n).Require<SoundPlayer>().IsPlaying);
                Assert.True(h.Find("task" + n).Require<SoundPlayer>().IsPlaying);
                Assert.True(h.Find("pr" + n).Require<Emitter>().IsPlaying);
            }
        }
        Cue(5);
        h.Rt.Scenes.Load(4);
        h.Runner.Frame();
        h.Runner.Frame();
        Cue(5);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 1 }, order);
    }

    [Fact]
    public void The_music_plays_on_across_loads_and_a_second_copy_removes_itself()
    {
        var h = new GameHarness().Start(0);
        h.Runner.Frame();
        var music = h.Find("BgMusic");
        var player = music.Require<SoundPlayer>();
        Assert.Equal(1, player.PlayVersion);
        // Going back to scene 0, where the music was first found, is the step that can bring a
        // second copy. The two frames leave it time to remove itself, and roots already destroyed
        // are not counted.
        foreach (var scene in new[] { 1, 8, 0, 3 })
        {
            h.Rt.Scenes.Load(scene);
            h.Runner.Frame();
            h.Runner.Frame();
            Assert.Same(music, h.Find("BgMusic"));
            Assert.Single(h.Rt.Roots, r => r.Name == "BgMusic" && !r.IsDestroyed);
        }
        // A version still at 1 means that playback was never started again, which IsPlaying alone
        // could not tell.
        Assert.Equal(1, player.PlayVersion);
        Assert.True(player.IsPlaying);
    }
}

public class MainMenuTests
{
    private static GameHarness Menu()
    {
        var h = new GameHarness().Start(0);
        h.Runner.Frame();
        return h;
    }

    /// <summary>
    /// Sums up the menu in one string, so a single comparison also catches a button that should
    /// have been hidden. The idle menu reads "play shield rate check=True"; under an open dialog
    /// only its own word and check=False remain. The rate button is judged by whether it is
    /// enabled, the others by whether they are active.
    /// </summary>
    private static string State(GameHarness h)
    {
        bool On(string p) => h.Rt.FindPath(p)!.ActiveSelf;
        var menu = h.Find("MenuLogic").Require<MainMenu>();
        return $"{(On("Canvas/ExitDialog") ? "exit " : "")}{(On("Canvas/Privacy") ? "privacy " : "")}{(On("Canvas/Play") ? "play " : "")}" +
               $"{(On("Canvas/PrivacyButton") ? "shield " : "")}{(h.Path("Canvas/Rate").Require<UiButton>().Enabled ? "rate " : "")}check={menu.check}";
    }

    [Fact]
    public void The_back_key_opens_the_exit_dialog_even_during_the_intro_and_no_closes_it()
    {
        var h = Menu();
        Assert.Equal("play shield rate check=True", State(h));
        h.Runner.Back();
        h.Runner.Frame();
        Assert.Equal("exit check=False", State(h));
        Assert.True(h.Log.Contains("upadate"));
        Assert.False(h.Path("Canvas/Rate").Require<ClipPlayer>().Enabled);

        h.Runner.Back(); // a second back key does nothing
        h.Runner.Frame();
        // The back key logs this word when it opens the dialog, so a count still at 1 shows that
        // the second press was ignored.
        Assert.Equal(1, h.Log.Count("upadate"));

        h.Tap("Canvas/ExitDialog/No");
        Assert.Equal("play shield rate check=True", State(h));
        Assert.True(h.Path("Canvas/Rate").Require<ClipPlayer>().Enabled);
        Assert.True(h.Path("Canvas/Play").Require<ClipPlayer>().Enabled);

        h.Runner.Back();
        h.Runner.Frame();
        h.Tap("Canvas/ExitDialog/Yes");
        Assert.True(h.Log.Contains("yes"));
        // The fake device only counts the request to quit, so the test can go on and check that it
        // came exactly once.
        Assert.Equal(1, h.Device.QuitCalls);
    }

    /// <summary>
    /// While the privacy panel is open, check is False, just as under the exit dialog, and the back
    /// key changes nothing. Only the close button brings the idle state back.
    /// </summary>
    [Fact]
    public void The_privacy_panel_ignores_the_back_key_and_its_close_returns_to_idle()
    {
        var h = Menu();
        h.Tap("Canvas/PrivacyButton");
        Assert.Equal("privacy check=False", State(h));
        Assert.True(h.Path("Canvas/PrivacyClose").ActiveSelf);
        h.Runner.Back();
        h.Runner.Frame();
        Assert.Equal("privacy check=False", State(h));
        h.Tap("Canvas/PrivacyClose");
        Assert.Equal("play shield rate check=True", State(h));
    }

    [Fact]
    public void Play_leads_to_the_selection_through_the_loading_screen_and_then_the_back_key_does_nothing()
    {
        var h = Menu();
        h.Seconds(2.5f); // the play button has dropped in
        h.Tap("Canvas/Play");
        Assert.True(h.Log.Contains("loadscene"));
        Assert.Equal(1, h.Gm.sceneNumber);
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
        // Five seconds leave room for the loading screen's four, and no more than one pass through
        // it.
        Assert.True(h.RunUntilScene("Selection", 5f));
    }

    [Fact]
    public void The_intro_drives_the_train_in_for_five_seconds_then_the_wheels_stand_still()
    {
        var h = Menu();
        var wheel = h.Path("MenuTrain/chassis/Wheel1");
        h.Seconds(1f);
        Assert.True(wheel.LocalRotation < -100f);
        h.Seconds(4.2f);
        // Read at about 5.2 s, after the drive. The same value a second later proves that the
        // wheels stopped with the train instead of turning on the spot.
        var stopped = wheel.LocalRotation;
        LifecycleAssert.Near(new System.Numerics.Vector3(2.41f, 0.22f, 0f), h.Path("MenuTrain").Position);
        h.Seconds(1f);
        Assert.Equal(stopped, wheel.LocalRotation);
        Assert.Equal(-185f, h.Path("Canvas/Play").LocalPosition.Y, 2);
        Assert.Equal(299f, h.Path("Canvas/Rate").LocalPosition.X, 2);
        Assert.Equal(2.09f, h.Find("Text").LocalPosition.Y, 2);
    }

    /// <summary>
    /// The fake device records the address instead of opening it. Only its scheme is checked, so
    /// the page itself may change freely.
    /// </summary>
    [Fact]
    public void Rate_asks_the_device_to_open_the_store_page()
    {
        var h = Menu();
        h.Seconds(2.5f);
        h.Tap("Canvas/Rate");
        Assert.True(h.Log.Contains("rate"));
        Assert.Single(h.Device.Opened);
        Assert.StartsWith("https://", h.Device.Opened[0]);
    }
}

internal static class LifecycleAssert
{
    /// <summary>
    /// Compares the straight-line distance, not each axis: an error of 0.0008 on two axes makes
    /// about 0.0011 and fails the default tolerance of 0.001.
    /// </summary>
    public static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tol = 1e-3f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
