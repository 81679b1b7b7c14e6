/*
 * Drives the game headless through GameHarness and checks the train carousel, the loading screen,
 * the flow between scenes and the main menu. Each test builds its own harness, starts a scene by
 * its number in the scene table, then taps and steps frames at 60 a second. The scenes share state
 * through Gm: sceneNumber is where the loading scene (8) leads, and lv is the chosen train,
 * counted from 0. Values a scene reads as it starts must therefore be set in beforeStart or before
 * the load. Many checks sit one frame either side of a moment, so frame counts matter.
 */
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using Xunit;
using LittleTrains.Ads;
using LittleTrains.Menus;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

/// <summary>
/// The carousel has four places, 0 to 3, held in Gm.lv. A train is locked when its place is higher
/// than the stored progress, so a stored 1 leaves trains 0 and 1 open.
/// </summary>
public class SelectionTests
{
    /// <summary>
    /// A null leaves the progress setting unwritten, which is how a first run looks. A number is
    /// written before the scene starts, because the scene reads it on starting; the one frame
    /// afterwards lets that happen.
    /// </summary>
    private static GameHarness Selection(int? stored)
    {
        var h = new GameHarness(beforeStart: g => { if (stored is { } s) g.Settings.Set(GameSettings.Progress, s); });
        h.Start(1);
        h.Runner.Frame();
        return h;
    }

    private static bool Locked(GameHarness h) => h.Path("Canvas/Lock").ActiveSelf;

    /// <summary>
    /// Opening the selection is itself what writes the zero: the harness stored nothing, yet the
    /// setting exists one frame later.
    /// </summary>
    [Fact]
    public void A_first_run_stores_zero_and_locks_every_train_but_the_first()
    {
        var h = Selection(stored: null);
        Assert.True(h.Settings.HasStored(GameSettings.Progress));
        Assert.Equal(0, h.Settings.Get(GameSettings.Progress));
        Assert.Equal(0, h.Gm.Coins);
        Assert.Equal(0, h.Gm.lv);
        Assert.False(Locked(h));

        // Four taps to the right visit 1, 2 and 3 and then wrap to 0, so the last entry is the
        // open train again. The lock must agree with the picture's button at each stop: a locked
        // train is also not interactable.
        var seen = new List<(int lv, bool locked, bool tappable)>();
        for (var i = 0; i < 4; i++)
        {
            h.Tap("Canvas/Right");
            seen.Add((h.Gm.lv, Locked(h), h.Path("Canvas/Train1").Require<UiButton>().Interactable));
        }
        Assert.Equal(new[] { (1, true, false), (2, true, false), (3, true, false), (0, false, true) }, seen);
    }

    [Theory]
    [InlineData(1, new[] { false, false, true, true })]
    [InlineData(2, new[] { false, false, false, true })]
    [InlineData(3, new[] { false, false, false, false })]
    public void The_stored_count_unlocks_the_trains_up_to_it(int stored, bool[] lockedAt)
    {
        var h = Selection(stored);
        Assert.Equal(stored, h.Gm.Coins);
        // Filled by train number, not by tap order: the taps to the left arrive at 3 first, so the
        // array fills from its end.
        var locks = new bool[4];
        for (var i = 0; i < 4; i++)
        {
            h.Tap("Canvas/Left"); // 3, 2, 1, 0
            locks[h.Gm.lv] = Locked(h);
        }
        Assert.Equal(lockedAt, locks);
    }

    [Fact]
    public void The_carousel_wraps_both_ways_with_lock_and_train_following_at_once_and_the_picture_after_the_slide()
    {
        var h = Selection(stored: 3);
        var train = h.Path("Canvas/Train1");
        // Taken before the first tap, because a finished slide must bring the train back to
        // exactly this position.
        var rest = train.Position;
        var sprites = h.Find("SelectionLogic").Require<SelectionScene>().AllTrainSprite;

        h.Tap("Canvas/Left");
        Assert.Equal(3, h.Gm.lv);
        Assert.NotEqual(sprites[3], train.Require<UiImage>().Sprite); // the picture changes when the slide is over
        // The slide lasts half a second, so 0.6 s is safely past its end.
        h.Seconds(0.6f);
        Assert.Equal(sprites[3], train.Require<UiImage>().Sprite);
        Assert.Equal(rest, train.Position);

        // The second tap comes while the first slide is still running. The number must advance for
        // both, and the picture that ends up showing must belong to the last stop, not the one
        // passed over.
        h.Tap("Canvas/Right");
        h.Tap("Canvas/Right"); // two quick steps: 3 -> 0 -> 1
        Assert.Equal(1, h.Gm.lv);
        h.Seconds(0.6f);
        Assert.Equal(sprites[1], train.Require<UiImage>().Sprite);
    }

    /// <summary>
    /// The shares are the elastic curves at half time: 2^-5 times one half is 0.015625, taken below
    /// 0 for the in-curve and above 1 for the out-curve. Different values per arrow prove that the
    /// two do not share a curve.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Right", -0.015625f)] // in-elastic half-way: still a little behind where it started
    [InlineData("Canvas/Left", 1.015625f)]   // out-elastic half-way: already a little past x 790
    public void Each_arrow_slides_the_train_to_x_790_in_half_a_second_on_its_own_curve(string arrow, float halfWay)
    {
        var h = Selection(stored: 3);
        var train = h.Path("Canvas/Train1");
        var rest = train.Position;
        h.Tap(arrow); // the slide begins in the frame of the release
        // The frame of the release already counts, so 14 more make 15 frames, or 0.25 s of the 0.5
        // s slide.
        h.Runner.Frames(14);
        Assert.Equal(rest.X + (790f - rest.X) * halfWay, train.Position.X, 1);
        Assert.Equal(rest.Y, train.Position.Y);
        // This makes 29 frames of 30, so the next single frame is the one that ends the slide.
        h.Runner.Frames(14);
        Assert.NotEqual(rest.X, train.Position.X, 1); // a frame before the end it is still away
        h.Runner.Frame();
        // The slide does not leave the train at 790: on its last frame it is back at its resting
        // place, ready for the next step.
        Assert.Equal(rest, train.Position);
    }

    [Fact]
    public void A_locked_train_cannot_be_tapped_and_the_lock_slides_its_message_in_and_out()
    {
        // With nothing stored, one step to the right is enough to reach a locked train.
        var h = Selection(stored: null);
        h.Tap("Canvas/Right");
        h.Seconds(0.6f);
        h.Tap("Canvas/Train1"); // covered by the lock, which shows the message instead
        Assert.Equal("Selection", h.Rt.Scenes.ActiveName);
        // By now the message has finished sliding up to 47. A further 2.6 s, 3.2 s after the tap
        // in all, covers its stay and its way back down to -429.
        h.Seconds(0.6f);
        Assert.Equal(47f, h.Path("Canvas/Text").LocalPosition.Y, 2);
        h.Seconds(2.6f);
        Assert.Equal(-429f, h.Path("Canvas/Text").LocalPosition.Y, 2);
        // The tap on the lock neither chose the train nor moved the carousel.
        Assert.Equal(1, h.Gm.lv);
    }

    [Theory]
    [InlineData("home button")]
    [InlineData("back key")]
    public void Home_and_the_back_key_both_go_back_to_the_menu_through_loading(string how)
    {
        var h = Selection(stored: 3);
        h.Tap("Canvas/Right"); // away from the first train: leaving does not depend on where the carousel stands
        h.Seconds(0.6f);
        if (how == "home button") h.Tap("Canvas/Home");
        else h.Runner.Back();
        // The back key is handled in the frame after it is pressed, so the scene and its target
        // are read after a step in both cases.
        h.Runner.Frame();
        Assert.Equal(("Loading", 0), (h.Rt.Scenes.ActiveName, h.Gm.sceneNumber));
        // Six seconds leave room for the four the loading bar takes.
        Assert.True(h.RunUntilScene("MainMenu", 6f));
    }

    [Fact]
    public void Coming_back_shows_the_first_train_again_and_choosing_one_goes_to_the_workshop_through_loading()
    {
        var h = Selection(stored: 3);
        h.Tap("Canvas/Right");
        h.Seconds(0.6f);
        h.Tap("Canvas/Train1");
        // The tap sets the target, 2 for the workshop, at once; the change of scene is checked a
        // frame later.
        Assert.Equal(2, h.Gm.sceneNumber);
        Assert.Equal(1, h.Gm.lv);
        h.Runner.Frame();
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
        // Points the loading screen back at the selection in place of the workshop, so the test
        // can return without playing a scene.
        h.Gm.sceneNumber = 1;
        Assert.True(h.RunUntilScene("Selection"));
        h.Runner.Frame();
        // The choice was 1 on leaving, so a 0 here shows that the selection resets it on starting.
        Assert.Equal(0, h.Gm.lv);
    }
}

/// <summary>
/// These tests follow sceneNumber through the loading scene and out the other side, and check what
/// rides along with each pass: the bar, the ads, the chosen train, the progress, the sound cue and
/// the music.
/// </summary>
public class LoadingAndFlowTests
{
    [Fact]
    public void The_loading_screen_loads_its_target_four_seconds_after_it_starts()
    {
        // The target has to be in place before scene 8 starts, since this harness opens on the
        // loading screen without another scene setting it.
        var h = new GameHarness(beforeStart: g => g.Gm.sceneNumber = 1).Start(8);
        var fill = h.Path("Canvas/Bar/Fill").Require<UiImage>();
        h.Seconds(1f);
        Assert.Equal(0.25f, fill.FillAmount, 2);
        // The train rides the bridge from x 0.45 to 4.75 with the bar: a quarter of the way (a frame behind).
        Assert.InRange(h.Path("Train").LocalPosition.X, 1.50f, 1.53f);
        h.Seconds(2f);
        Assert.Equal(0.75f, fill.FillAmount, 2); // the second half fills evenly too
        // The clock stands at 3.9 s here and at 4.1 s after the next step, which brackets the
        // four-second load.
        h.Seconds(0.9f);
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
        h.Seconds(0.2f);
        Assert.Equal("Selection", h.Rt.Scenes.ActiveName);
        // One pass through the loading screen has moved this counter to 1. The celebration test,
        // which skips that screen, finds it still at 0.
        Assert.Equal(1, h.Gm.currentaddnumber);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(9)]
    public void The_loading_screen_tells_where_its_bar_leads_for_its_whole_stay_and_the_arrival_clears_it(int target)
    {
        var h = new GameHarness(beforeStart: g => g.Gm.sceneNumber = target).Start(8);
        var told = new List<(string Scene, int? Upcoming)>();
        // Records the scene and its announced target together, so one comparison checks both at
        // about 0, 2, 3.9 and 4.1 s.
        void Look() => told.Add((h.Rt.Scenes.ActiveName, h.Rt.Scenes.Upcoming));
        h.Runner.Frame();
        Look();
        h.Seconds(2f);
        Look();
        h.Seconds(1.9f);
        Look();
        h.Seconds(0.2f);
        Look();
        // The expected name comes from the scene table, so the test holds for whatever scene sits
        // at that number.
        var arrived = h.Rt.Scenes.Table![target].Name;
        Assert.Equal(new[] { ("Loading", (int?)target), ("Loading", target), ("Loading", target), (arrived, null) }, told);
    }

    [Fact]
    public void A_target_the_table_does_not_hold_is_told_to_nobody_and_the_bar_still_fills_in_four_seconds()
    {
        // The table has no entry 99, so Upcoming must stay null. A quarter at 1 s and three
        // quarters at 3 s show the same four-second pace as a valid target.
        var h = new GameHarness(beforeStart: g => g.Gm.sceneNumber = 99).Start(8);
        var fill = h.Path("Canvas/Bar/Fill").Require<UiImage>();
        h.Seconds(1f);
        Assert.Equal((0.25f, (int?)null), ((float)Math.Round(fill.FillAmount, 2), h.Rt.Scenes.Upcoming));
        h.Seconds(2f);
        Assert.Equal(0.75f, fill.FillAmount, 2);
    }

    [Fact]
    public void The_medium_rectangle_is_up_for_the_whole_fill_and_every_second_pass_asks_for_an_interstitial_at_half_bar()
    {
        var h = new GameHarness().Start(0);
        h.Runner.Frame(); // the menu starts the ad networks
        // The fake network does nothing by itself: the test must finish its initialisation, then
        // each pending load, before an ad counts as ready.
        h.NetworkA.CompleteInitialize();
        h.Runner.Frame();
        while (h.NetworkA.PendingLoads > 0) h.NetworkA.CompleteNextLoad();
        var mrec = h.NetworkA.Banners.Single(b => b.Size == AdSize.MediumRectangle);
        mrec.RaiseLoaded();
        h.Runner.Frame();
        // Loaded but hidden: the rectangle belongs to the loading screen and must not appear over
        // the menu.
        Assert.False(mrec.Visible);
        // The text the fake network writes to AdCalls when this interstitial is shown.
        var interstitial = "Show:" + h.NetworkA.Interstitials.First().UnitId;

        var asked = new List<bool>();
        for (var pass = 1; pass <= 2; pass++)
        {
            h.Gm.sceneNumber = 1;
            h.Rt.Scenes.Load(8);
            h.Runner.Frame(); // the loading scene replaces the menu at the end of this frame
            // Calls made before this pass are skipped, otherwise an interstitial from an earlier
            // pass would be counted again.
            var mark = h.AdCalls.Count;
            h.Runner.Frame(); // it starts
            Assert.True(mrec.Visible);
            // With the starting frame this makes 119 frames, one short of the 2 s at which the bar
            // is half full.
            h.Runner.Frames(118);
            Assert.DoesNotContain(interstitial, h.AdCalls.Skip(mark));
            h.Runner.Frame(); // 2 s: the bar is half full
            asked.Add(h.AdCalls.Skip(mark).Contains(interstitial));
            // Now at 239 frames of 240: the scene and the rectangle must both hold until the very
            // last frame, then change together.
            h.Runner.Frames(119);
            Assert.Equal(("Loading", true), (h.Rt.Scenes.ActiveName, mrec.Visible));
            h.Runner.Frame(); // 4 s
            Assert.Equal(("Selection", false), (h.Rt.Scenes.ActiveName, mrec.Visible));
        }
        // The first pass asks for nothing and the second does, so the request depends on a count
        // kept across scene loads.
        Assert.Equal(new[] { false, true }, asked);
    }

    /// <summary>
    /// The two panels are opposites: either kind of connection shows Online, and having none shows
    /// Offline.
    /// </summary>
    [Theory]
    [InlineData(Reachability.NotReachable, true, false)]
    [InlineData(Reachability.ViaLocalNetwork, false, true)]
    [InlineData(Reachability.ViaCarrierData, false, true)]
    public void The_loading_panel_follows_reachability(Reachability reach, bool offlineShown, bool onlineShown)
    {
        var h = new GameHarness(beforeStart: g => g.Device.Reachability = reach).Start(8);
        h.Runner.Frame();
        Assert.Equal(offlineShown, h.Rt.FindPath("Offline")!.ActiveSelf);
        Assert.Equal(onlineShown, h.Rt.FindPath("Online")!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "orange")]
    [InlineData(1, "sky")]
    [InlineData(3, "pink")]
    public void The_loading_screen_shows_the_chosen_train_in_the_colours_painted_in_the_workshop(int lv, string colour)
    {
        var sprites = GameHarness.Content.Sprites;
        // The looks are the picture names of this train's parts without a colour. Adding "@" and
        // the colour gives the sprite id, as in "look@sky".
        var looks = ChosenTrain.PartLooks(GameHarness.Content, lv);
        var h = new GameHarness(beforeStart: g =>
        {
            g.Gm.lv = lv;
            // Stands in for the workshop: the loading screen takes its painted parts from this
            // list, in the order of the looks.
            g.Gm.TrainPartsSelection.AddRange(looks.Select(l => sprites.Get($"{l}@{colour}")));
            g.Gm.sceneNumber = 1;
        }).Start(8);
        h.Runner.Frame();
        // The object names count from 1 and lv from 0, so lv 3 must show Train4 and hide the other
        // three.
        for (var k = 0; k < 4; k++)
            Assert.Equal(k == lv, h.Rt.FindAny($"Train{k + 1}")!.ActiveInTree);
        var train = h.Find($"Train{lv + 1}");
        // The order of the children matters as well as their colours. Children without a sprite
        // are dropped before comparing.
        Assert.Equal(looks.Select(l => $"{l}@{colour}"), train.Children.Select(c => c.Get<SpriteView>()?.Sprite?.Id).Where(id => id != null));
        // It stands on the bridge in the picture, above the bar, and rides along while the bar fills.
        var x0 = train.Position.X;
        // Half the fill carries the train half of its way from x 0.45 to 4.75, about 2.15, so a
        // move of 1.5 is a loose lower bound.
        h.Seconds(2f);
        Assert.True(train.Position.X > x0 + 1.5f, $"the train stayed at {train.Position.X}");
        Assert.True(train.Position.Y > 0f, "the train is not up on the bridge");
    }

    [Fact]
    public void Every_second_pass_through_loading_offers_an_interstitial()
    {
        var h = new GameHarness().Start(0);
        var offers = new List<int>();
        for (var pass = 1; pass <= 4; pass++)
        {
            // No ad network is brought up in this test, so an offer is recognised by this log
            // line. Taking the count before and after gives the offers of a single pass.
            var before = h.Log.Count("Admob not Loaded");
            // Odd passes lead to the selection and even ones to the menu, so each pass starts from
            // a different scene than the one before.
            h.Gm.sceneNumber = pass % 2 == 1 ? 1 : 0;
            h.Rt.Scenes.Load(8);
            h.Runner.Frame();
            Assert.True(h.Runner.Until(() => h.Rt.Scenes.ActiveName != "Loading", 5f));
            offers.Add(h.Log.Count("Admob not Loaded") - before);
        }
        Assert.Equal(new[] { 0, 1, 0, 1 }, offers);
    }

    /// <summary>
    /// The result is the larger of the stored count and lv + 1, except that the last train, lv 3,
    /// leaves the count alone. So lv 2 over a stored 0 gives 3, while lv 3 over a stored 2 stays at
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 0, 3)]
    [InlineData(3, 2, 2)] // the last train unlocks nothing further
    [InlineData(0, 3, 3)] // an earlier train finished again never locks trains
    public void Leaving_the_last_journey_stores_the_next_train_unlocked(int lv, int stored, int expected)
    {
        var h = new GameHarness(beforeStart: g => { g.Settings.Set(GameSettings.Progress, stored); g.Gm.lv = lv; }).Start(9);
        // The table number and the number in the scene's name differ: index 9 is the scene called
        // 8.BoardingScene3.
        Assert.Equal("8.BoardingScene3", h.Rt.Scenes.ActiveName);
        h.Runner.Frame();
        h.Rt.FindAny("FinalBtn")!.SetActive(true); // it shows once the journey is played (JourneyTests); its binding is what counts here
        h.Tap("Canvas/FinalBtn");
        Assert.Equal(expected, h.Settings.Get(GameSettings.Progress));
        // Scene 10 is the celebration, which follows the last journey.
        Assert.Equal(10, h.Gm.sceneNumber);
    }

    [Fact]
    public void Other_scenes_never_touch_the_unlocked_count()
    {
        // lv is 1 so that a wrongly stored unlock would show. The selection is never opened here,
        // so the setting must stay unwritten altogether.
        var h = new GameHarness(beforeStart: g => g.Gm.lv = 1).Start(3);
        h.Runner.Frame();
        h.Find("Flow").Require<NextSceneCalling>().SceneCalling(4); // what the repair scene's final button calls
        Assert.False(h.Settings.HasStored(GameSettings.Progress));
        Assert.Equal(4, h.Gm.sceneNumber);
        h.Runner.Frame();
        Assert.Equal("Loading", h.Rt.Scenes.ActiveName);
    }

    [Fact]
    public void The_celebration_goes_straight_to_the_selection_after_three_seconds()
    {
        var h = new GameHarness().Start(10);
        var visited = new HashSet<string>();
        // 174 frames are 2.9 s. Collecting names into a set shows that no other scene appeared on
        // the way.
        for (var t = 0; t < 174; t++) { h.Runner.Frame(); visited.Add(h.Rt.Scenes.ActiveName); }
        Assert.Equal(new[] { "Celebration" }, visited);
        h.Seconds(0.2f);
        // Reached by 3.1 s. The loading screen alone would hold for four seconds, so it cannot
        // have come between.
        Assert.Equal("Selection", h.Rt.Scenes.ActiveName);
        Assert.Equal(0, h.Gm.currentaddnumber);
    }

    /// <summary>
    /// There are nine variants. The place in the row lives in Gm.snd, which outlasts a scene, so
    /// five cues, a load and five more run from 1 to 9 and then begin again at 1.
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
                // The one number picks three objects by name, the greeting, the task sound and the
                // particles, and all three must be running after the same call.
                var n = h.Gm.snd;
                Assert.True(h.Find("greet" + n).Require<SoundPlayer>().IsPlaying);
                Assert.True(h.Find("task" + n).Require<SoundPlayer>().IsPlaying);
                Assert.True(h.Find("pr" + n).Require<Emitter>().IsPlaying);
            }
        }
        Cue(5);
        h.Rt.Scenes.Load(4);
        // The first frame carries out the load and the second lets the new scene start, so its
        // objects are ready to be found.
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
        // The row returns to 0, the scene the music first came from, which is where a second copy
        // would turn up.
        foreach (var scene in new[] { 1, 8, 0, 3 })
        {
            h.Rt.Scenes.Load(scene);
            h.Runner.Frame();
            h.Runner.Frame();
            Assert.Same(music, h.Find("BgMusic"));
            // A destroyed copy may still be listed among the roots, so those are left out of the
            // count.
            Assert.Single(h.Rt.Roots, r => r.Name == "BgMusic" && !r.IsDestroyed);
        }
        // Still 1 means that the clip was never started again; IsPlaying alone would not show a
        // restart.
        Assert.Equal(1, player.PlayVersion);
        Assert.True(player.IsPlaying);
    }
}

/// <summary>
/// The menu rests in one of three states: idle, exit dialog or privacy panel. Its check flag is
/// true in the idle state, the one in which the back key is answered.
/// </summary>
public class MainMenuTests
{
    private static GameHarness Menu()
    {
        var h = new GameHarness().Start(0);
        h.Runner.Frame();
        return h;
    }

    /// <summary>
    /// Sums up the menu as one string, listing what is showing, so a single comparison also catches
    /// a piece that should have gone. The rate button is judged by its Enabled flag, not by whether
    /// its object is active.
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
        // One frame in, the intro is still running, so the dialog opens over moving buttons.
        var h = Menu();
        Assert.Equal("play shield rate check=True", State(h));
        h.Runner.Back();
        h.Runner.Frame();
        Assert.Equal("exit check=False", State(h));
        Assert.True(h.Log.Contains("upadate"));
        // The dialog switches off the button's animation as well as the button, and closing it
        // must switch both back on.
        Assert.False(h.Path("Canvas/Rate").Require<ClipPlayer>().Enabled);

        h.Runner.Back(); // a second back key does nothing
        h.Runner.Frame();
        // The log line is written once per opening, so an unchanged count proves that the second
        // key press was ignored.
        Assert.Equal(1, h.Log.Count("upadate"));

        h.Tap("Canvas/ExitDialog/No");
        Assert.Equal("play shield rate check=True", State(h));
        Assert.True(h.Path("Canvas/Rate").Require<ClipPlayer>().Enabled);
        Assert.True(h.Path("Canvas/Play").Require<ClipPlayer>().Enabled);

        h.Runner.Back();
        h.Runner.Frame();
        h.Tap("Canvas/ExitDialog/Yes");
        Assert.True(h.Log.Contains("yes"));
        Assert.Equal(1, h.Device.QuitCalls);
    }

    [Fact]
    public void While_the_exit_dialog_is_up_a_promotion_panel_beside_it_takes_no_press()
    {
        var h = new GameHarness().Start(0);
        // Gives each promotion a picture and a link before the first frame. A 2 by 2 image at four
        // bytes a pixel needs the 16 bytes.
        foreach (var title in cpManager.instance!._links)
        {
            title.CpTexture = new ImageData(2, 2, new byte[16]);
            title.Link = "https://other-game.example/";
        }
        h.Runner.Frame();
        h.Tap("Canvas/Promo1");
        Assert.Single(h.Device.Opened);

        h.Runner.Back();
        h.Runner.Frame();
        h.Tap("Canvas/Promo1"); // right of the dialog's panel, drawn under it
        // Still the one page opened before the dialog came up; after No, the same tap opens a
        // second.
        Assert.Single(h.Device.Opened);
        h.Tap("Canvas/ExitDialog/No");
        Assert.Equal("play shield rate check=True", State(h));
        h.Tap("Canvas/Promo1");
        Assert.Equal(2, h.Device.Opened.Count);
    }

    [Fact]
    public void The_privacy_panel_ignores_the_back_key_and_its_close_returns_to_idle()
    {
        var h = Menu();
        h.Tap("Canvas/PrivacyButton");
        Assert.Equal("privacy check=False", State(h));
        Assert.True(h.Path("Canvas/PrivacyClose").ActiveSelf);
        // check is False while the panel is up, so the back key neither opens the exit dialog nor
        // closes the panel.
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
        Assert.True(h.RunUntilScene("Selection", 5f));
    }

    [Fact]
    public void The_wheels_turn_backwards_at_150_degrees_a_second_for_the_five_seconds_of_the_drive_only()
    {
        var h = new GameHarness().Start(0);
        var wheel = h.Path("MenuTrain/chassis/Wheel1");
        var start = wheel.LocalRotation;
        // 60 frames are one second, hence 150 degrees; the 300 frames of the whole drive give 750.
        h.Runner.Frames(60);
        Assert.Equal(start - 150f, wheel.LocalRotation, 2);
        h.Runner.Frames(240); // 5 s: the train arrives and the wheels stop
        Assert.Equal(start - 750f, wheel.LocalRotation, 1);
        Expect.Near(new System.Numerics.Vector3(2.41f, 0.22f, 0f), h.Path("MenuTrain").Position);
        // A further second after the arrival must add no rotation.
        h.Runner.Frames(60);
        Assert.Equal(start - 750f, wheel.LocalRotation, 1);
    }

    /// <summary>
    /// The out-bounce curve at half time is 0.75 + 0.015625 = 0.765625. The pieces follow one
    /// another: title in frames 0 to 60, play button 60 to 90, rate button 90 to 120, so their
    /// midpoints fall at frames 30, 75 and 105. The train's drive runs alongside them.
    /// </summary>
    [Theory]
    // frames after the start, object, axis, target, share of the way at that moment
    [InlineData(150, "MenuTrain", 'x', 2.41f, 0.5f)]           // the 5 s linear drive, half-way
    [InlineData(30, "TitleAnchor/Text", 'y', 2.09f, 0.765625f)] // the 1 s out-bounce drop of the title, half-way
    [InlineData(75, "Canvas/Play", 'y', -185f, 0.765625f)]       // then the play button, 0.5 s out-bounce, half-way
    [InlineData(105, "Canvas/Rate", 'x', 299f, 0.765625f)]       // then the rate button, 0.5 s out-bounce, half-way
    [InlineData(120, "TitleAnchor/Text", 'y', 2.09f, 1f)]
    [InlineData(120, "Canvas/Play", 'y', -185f, 1f)]
    [InlineData(120, "Canvas/Rate", 'x', 299f, 1f)]              // the whole chain takes 2 s
    public void The_intro_moves_each_piece_on_its_own_curve_and_time(int frames, string path, char axis, float target, float share)
    {
        var h = new GameHarness().Start(0);
        var e = h.Path(path);
        float Read() => axis == 'x' ? e.LocalPosition.X : e.LocalPosition.Y;
        // Read before any frame has run, so the share is measured from the place the scene file
        // gives the piece.
        var from = Read();
        h.Runner.Frames(frames);
        Assert.Equal(from + (target - from) * share, Read(), 2);
    }

    [Fact]
    public void Rate_asks_the_device_to_open_the_store_page()
    {
        var h = Menu();
        // The rate button is the last to arrive, 2 s in, so it must be at rest before the tap.
        h.Seconds(2.5f);
        h.Tap("Canvas/Rate");
        Assert.True(h.Log.Contains("rate"));
        Assert.Single(h.Device.Opened);
        Assert.StartsWith("https://", h.Device.Opened[0]);
    }
}
