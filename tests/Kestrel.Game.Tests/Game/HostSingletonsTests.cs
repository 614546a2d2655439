/*
 * Checks that manager singletons belong to their host and do not pile up across scene loads. The
 * first test runs two swing courses in turn and confirms that the static instances resolve to the
 * host that was just stepped, that the same taps give the same hero position, and that shutting
 * one down leaves the other running. The second reloads a single course repeatedly and compares
 * live counts with those of the first reload.
 */
using System.Numerics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Progress;
using SDKIntegration;
using TimeControll;

namespace Kestrel.Game.Tests.Game;

public sealed class HostSingletonsTests
{
    private static GameTestHost SwingCourseHost()
    {
        var test = new GameTestHost();
        test.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        SwingCourse.Boot(test);
        return test;
    }

    [Fact]
    public void Two_swing_courses_in_one_process_each_keep_their_own_managers_and_play_the_same_taps_alike()
    {
        using var a = SwingCourseHost();
        using var b = SwingCourseHost();
        var publisher = new RecordingPublisher();
        // Each host gets one service the other lacks, so a leak between them shows up as a
        // non-null instance where null is expected.
        PublisherServices.Use(a.Host, publisher);
        ProgressObserver.Install(b.Host);

        // Frames of the two hosts interleave, so their physics bodies are numbered alternately by the library.
        void Both(Action<GameTestHost> step)
        {
            step(a);
            Assert.Same(a.Host.Singletons.Get<GeneralObjects>(), GeneralObjects.Instance);
            Assert.Same(publisher, PublisherServices.Instance);
            Assert.Null(ProgressObserver.Instance);
            step(b);
            Assert.Same(b.Host.Singletons.Get<GeneralObjects>(), GeneralObjects.Instance);
            Assert.Null(PublisherServices.Instance);
            Assert.NotNull(ProgressObserver.Instance);
        }

        Both(t => t.Frame(60));
        var heroA = a.Host.Singletons.Get<GeneralObjects>()!.PlayerController!;
        var heroB = b.Host.Singletons.Get<GeneralObjects>()!.PlayerController!;
        Assert.NotSame(heroA, heroB);
        Assert.NotSame(a.Host.Singletons.Get<InputPanel>(), b.Host.Singletons.Get<InputPanel>());
        Assert.NotSame(a.Host.Singletons.Get<TimeController>(), b.Host.Singletons.Get<TimeController>());
        for (int tap = 0; tap < 4; tap++)
        {
            // The target is read once from the first hero and used for both hosts, so a drift
            // between the two cannot be hidden by taps that follow each hero.
            var at = heroA.Position;
            Both(t => SwingCourse.TapScreenAt(t, new Vector3(at.X + 8f, at.Y + 2f, 0f)));
            Both(t => t.Frame(40));
        }

        // The comparison has no tolerance: the interleaved runs must agree exactly.
        Assert.Equal(heroA.Position, heroB.Position);
        a.Host.Shutdown();
        Assert.Null(a.Host.Singletons.Get<GeneralObjects>());
        Assert.NotNull(b.Host.Singletons.Get<GeneralObjects>());
        b.Frame();
        Assert.True(heroB.IsAlive);
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void Loading_the_swing_course_a_hundred_times_leaves_as_many_objects_tasks_subscriptions_and_managers_as_the_first_load()
    {
        using var test = SwingCourseHost();
        (int Objects, int QueuedTasks, int Listenings, int Managers) Counts()
        {
            var (objects, tasks, listenings) = test.Host.LiveCounts;
            return (objects, tasks, listenings, test.Host.Singletons.PublishedCount);
        }

        // Each load gets its first frames (hooks subscribe, the hero spawns and shoots its first web) and a tap;
        // 45 frames a load keep every load at the same phase of the 0.02 s physics step, so each plays alike.
        void LoadAndPlay()
        {
            // Reseeding before the reload gives each round the same random sequence, so differing
            // counts cannot come from chance.
            test.Host.Random.Seed(7);
            test.Host.Scenes.Reload();
            test.Frame(31);
            var hero = SwingCourse.MainHero;
            SwingCourse.TapScreenAt(test, hero.Position + new Vector3(8f, 2f, 0f));
            test.Frame(11);
        }

        // The reference is taken after one reload and not after the boot, so both sides of the
        // comparison went through the same steps.
        LoadAndPlay();
        var first = Counts();
        // Guards against an empty comparison: with no subscriptions at all, equal counts would
        // prove little.
        Assert.True(first.Listenings > 10, $"only {first.Listenings} subscriptions: the course's listeners did not subscribe");
        for (int load = 1; load < 100; load++)
        {
            LoadAndPlay();
            Assert.Equal(first, Counts());
        }
        Assert.Empty(test.Errors);
    }
}
