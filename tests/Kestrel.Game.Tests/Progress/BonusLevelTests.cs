/*
 * Checks when the bonus level is offered on the start screen, what its advertisement's reward does
 * and when the next offer comes. xUnit creates the class anew for a test case, so _run begins as a
 * default OfferRun, and a test that needs another setup swaps it through Use before calling Start.
 * Start brings up the level with the advertisement loaded or not; the test then plays the
 * publisher with Load and Reward and runs frames to let the game react. Results are read from the
 * run's Scene, Offered and OfferReports and from the game's static Instance objects.
 */
using Kestrel.BonusLevel;
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

public sealed class BonusLevelTests : IDisposable
{
    private OfferRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The replaced run has to be disposed here, since the class's Dispose reaches just the run
    /// that _run holds at the end.
    /// </summary>
    private void Use(OfferRun run)
    {
        _run.Dispose();
        _run = run;
    }

    /// <summary>
    /// An advertisement ready before the first frame brings the offer on any due level, boss level
    /// or not, with or without a start button. One that loads later brings it on an ordinary level
    /// with a start button, but not on a boss level or without that button. Level 7 with the next
    /// bonus level at 8 is not due yet.
    /// </summary>
    [Theory]
    // level, next bonus level, boss level, start button, ad loaded before the first frame, offered at the end
    [InlineData(7, 8, false, true, true, false)]
    [InlineData(7, 7, false, true, true, true)]
    [InlineData(9, 7, false, true, false, true)]
    [InlineData(7, 7, false, false, true, true)]
    [InlineData(7, 7, false, false, false, false)]
    [InlineData(7, 7, true, true, true, true)]
    [InlineData(7, 7, true, true, false, false)]
    public void The_bonus_level_is_offered_from_its_level_at_the_first_frame_or_when_an_advertisement_loads_later(
        int level, int nextBonusLevel, bool bossLevel, bool startButton, bool adLoaded, bool offered)
    {
        // A bossDelay equal to the level makes that level a boss level, and 0 gives none; the
        // scene check after Start confirms it.
        Use(new OfferRun(startButton: startButton, bossDelay: bossLevel ? level : 0));
        _run.Start(level, nextBonusLevel, adLoaded);
        Assert.Equal(bossLevel, _run.Scene == OfferRun.BossScene);
        if (!adLoaded)
        {
            Assert.False(_run.Offered);
            _run.Publisher.Load();
            _run.T.Frame();
        }

        Assert.Equal(offered, _run.Offered);
        Assert.Equal(offered ? 1 : 0, _run.OfferReports);
        // Availability follows from the level alone: it is true for level 9 with the next bonus at
        // 7, and stays true where no offer was shown.
        Assert.Equal(level >= nextBonusLevel, BonusLevelController.Instance!.BonusLevelAvilable);
        Assert.Empty(_run.T.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_button_animates_for_one_second_when_the_offer_shows(bool adLoaded)
    {
        _run.Start(7, 7, adLoaded);
        if (!adLoaded)
            _run.Publisher.Load();
        _run.T.Frame();
        Assert.True(_run.StartAnimator!.Enabled);
        // 0.9 s falls inside the second of animation, and the 0.2 s after it brings the time to at
        // least 1.1 s, past its end.
        _run.T.Run(0.9f);
        Assert.True(_run.StartAnimator.Enabled);
        _run.T.Run(0.2f);
        Assert.False(_run.StartAnimator.Enabled);
    }

    [Fact]
    public void The_offered_button_asks_for_the_bonus_advertisement_and_only_its_reward_loads_a_bonus_scene_keeping_the_level()
    {
        _run.Start(7, 7, adLoaded: true);
        _run.Button!.Owner.GetComponent<Kestrel.Interface.CustomButton>()!.Press();
        Assert.Contains("ShowRewardedAd BonusLevel", _run.Publisher.Calls);
        int level = _run.Scene;

        // Rewards of other types reach the same listeners and must leave both the scene and the
        // offer as they were.
        _run.Publisher.Reward(AdRewardType.OpenCase);
        _run.Publisher.Reward(AdRewardType.BancnoteMultiplier);
        _run.T.Frame();
        Assert.Equal(level, _run.Scene);
        Assert.True(_run.Offered);

        _run.Publisher.Reward(AdRewardType.BonusLevel);
        _run.T.Frame();
        Assert.InRange(_run.Scene, _run.Settings.BonusLevels.Min, _run.Settings.BonusLevels.Max);
        Assert.Equal(7, LevelManager.Instance!.CurrentLevel);
        // The saved level is checked as well as the one in memory, because a bonus scene that
        // counted as progress would cost the player level 7 at the next start.
        Assert.Equal(7, _run.T.Host.Settings.GetInt(LevelManager.LevelKey));
        // In a bonus level the button takes itself away.
        _run.T.Frame();
        Assert.Null(_run.Button);
    }

    [Fact]
    public void After_a_bonus_level_at_level_10_the_next_offer_comes_at_13_and_its_tip_at_12()
    {
        _run.Start(10, 10, adLoaded: true);
        _run.Publisher.Reward(AdRewardType.BonusLevel);
        _run.T.Frame(2);
        // Ending the bonus scene leads back to level 10, which is why the list of offers below
        // starts at 10. The next offer is 10 + 3 = 13 and its tip comes one level earlier.
        TestLevel.Controller.NextLevel();
        _run.T.Frame(2);
        Assert.Equal(13, ProgressObserver.Instance!.NextBonusLevel);
        Assert.Equal(12, ProgressObserver.Instance.NextBonusLevelTip);

        var offers = new List<(int Level, bool Offered)>();
        for (int i = 0; i < 4; i++)
        {
            // Recorded before moving on, so that the pair belongs to the level now on screen.
            offers.Add((LevelManager.Instance!.CurrentLevel, _run.Offered));
            TestLevel.Controller.NextLevel();
            _run.T.Frame(2);
        }
        Assert.Equal([(10, false), (11, false), (12, false), (13, true)], offers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_left_while_its_offer_waits_or_shows_hears_no_later_load_or_reward(bool offerShown)
    {
        var loads = new List<int>();
        _run.T.Host.Scenes.Replacing += loads.Add;
        _run.Start(7, 7, adLoaded: offerShown);
        // Kept because the button can no longer be reached through the run once its scene is gone.
        var oldButton = _run.Button!;
        Assert.Equal(offerShown, _run.Offered);

        _run.T.Host.Scenes.Load(1);
        _run.T.Frame(2);
        // Drops the load of scene 1 that the test asked for itself; whatever is recorded from here
        // on was caused by the late load or reward.
        loads.Clear();
        _run.Publisher.Load();
        _run.Publisher.Reward(AdRewardType.BonusLevel);
        _run.T.Frame(3);

        Assert.Empty(loads);
        Assert.Equal(1, _run.Scene);
        // The offer shown before leaving stays counted once, and the late load must not add
        // another.
        Assert.Equal(offerShown ? 1 : 0, _run.OfferReports);
        Assert.True(oldButton.IsDestroyed);
        Assert.Empty(_run.T.Errors);
    }

    [Theory]
    [InlineData(BonusLevelController.StartButtonName)]
    [InlineData("BonusLevelButton")]
    public void A_destroyed_start_button_or_bonus_button_counts_as_absent(string destroyed)
    {
        _run.Start(7, 7, adLoaded: false);
        var start = _run.StartAnimator!;
        var button = _run.Button!;
        _run.T.Host.Destroy(_run.T.Host.FindByName(destroyed)!);
        // Lets the destruction take effect before the advertisement loads, while the offer is
        // still waiting for it.
        _run.T.Frame();

        _run.Publisher.Load();
        // 1.2 s outlasts the one-second start animation, so the start animator must be off whether
        // or not it ever ran. The bonus button's animator stays on after that, unless the button
        // itself was destroyed.
        _run.T.Run(1.2f);

        Assert.Equal(destroyed != "BonusLevelButton", button.Animator!.Enabled);
        Assert.False(start.Enabled);
        Assert.Empty(_run.T.Errors);
    }

    /// <summary>
    /// The first range takes in scene 0, the second runs past the last scene, and the third has its
    /// minimum above its maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 7)]
    [InlineData(2, 1)]
    public void A_bonus_range_reaching_the_first_scene_or_past_the_build_list_loads_nothing(int min, int max)
    {
        _run.Start(7, 7, adLoaded: true);
        int level = _run.Scene;
        // Changed after Start, so the level itself comes up normally and the bad range is met when
        // the reward arrives.
        _run.Settings.BonusLevels = new MinMaxValue(min, max);

        _run.Publisher.Reward(AdRewardType.BonusLevel);
        _run.T.Frame(2);

        Assert.Equal(level, _run.Scene);
        var error = Assert.Single(_run.T.Errors);
        Assert.Contains("BonusLevels", error);
    }

    [Fact]
    public void The_offer_is_reported_once_per_button_however_often_it_is_shown()
    {
        _run.Start(7, 7, adLoaded: true);
        // The offer already showed during Start; this call, the later load and the last Show must
        // not raise the report count above 1.
        _run.Button!.Show();
        _run.Publisher.Load();
        _run.T.Frame();
        _run.Button.Show();

        Assert.Equal(1, _run.OfferReports);
        // Each showing hands the button a fresh list holding the one action.
        Assert.Equal(1, _run.Button.Owner.GetComponent<Kestrel.Interface.CustomButton>()!.OnPress.Count);
    }

    [Fact]
    public void Without_a_reward_manager_the_bonus_button_takes_itself_away()
    {
        // Uses a host of its own, because the scene is put together by hand from a level and a
        // start screen with both buttons.
        using var t = new GameTestHost();
        t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup());
            OfferRun.StartScreen(scene, startButton: true, bonusButton: true);
        });
        t.Boot();
        t.Frame(2);
        Assert.Null(t.Host.FindFirst<BonusLevelButton>());
        // The start button must survive: the bonus button removes itself, not the screen around
        // it.
        Assert.NotNull(t.Host.FindByName(BonusLevelController.StartButtonName));
    }

    [Theory]
    [InlineData(StandInAdMode.EarnEveryReward, true)]
    [InlineData(StandInAdMode.RefuseEveryReward, false)]
    public void With_the_stand_in_the_offer_shows_when_its_advertisement_loads_and_only_an_earned_one_opens_a_bonus_scene(StandInAdMode mode, bool earned)
    {
        Use(new OfferRun(standIn: mode));
        var loads = new List<int>();
        // Subscribed before Start so that the first scene's load of the level is counted too.
        _run.T.Host.Scenes.Replacing += loads.Add;
        _run.Start(1, 1, adLoaded: false);
        Assert.False(_run.Offered);
        _run.T.Run(LocalPublisherServices.LoadSeconds);
        Assert.True(_run.Offered);
        int level = _run.Scene;

        _run.Button!.Owner.GetComponent<Kestrel.Interface.CustomButton>()!.Press();
        _run.T.Run(0.5f);

        // The first scene loaded the level; only an earned reward loads a scene after it, and only once.
        Assert.Equal(earned ? 2 : 1, loads.Count);
        if (earned)
            Assert.InRange(_run.Scene, _run.Settings.BonusLevels.Min, _run.Settings.BonusLevels.Max);
        else
            Assert.Equal(level, _run.Scene);
        // The report may still be waiting to be written, so the file is read after the flush.
        _run.StandIn!.Analytics.FlushAndWait();
        Assert.Single(File.ReadAllLines(_run.StandIn.Analytics.FilePath), l => l.Contains("\"ad_offer\"") && l.Contains("\"reward_type\":\"BonusLevel\""));
        Assert.Equal(1, LevelManager.Instance!.CurrentLevel);
        Assert.Empty(_run.T.Errors);
    }
}
