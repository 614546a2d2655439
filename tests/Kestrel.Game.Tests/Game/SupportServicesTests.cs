/*
 * Checks how the helpers are published, replaced and dropped as scenes and hosts come and go.
 * CoroutineSupprot and IDManager appear on the first static call in a scene, while a
 * TrashCollector has to be placed in the scene. The tests boot scenes through BootEmptyScenes or
 * their own setup, call the static methods, run frames, and then read the instance back from the
 * host's singletons or from TrashCollector.Instance. Tasks are made by Count, which leaves its
 * progress in an array the test can read.
 */
using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;

namespace Kestrel.Game.Tests.Game;

/// <summary>The trash collector, the task runner for plain objects and the identifier issuer.</summary>
public sealed class SupportServicesTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_second_task_for_an_owner_stops_the_first_and_other_owners_keep_theirs()
    {
        BootEmptyScenes(1);
        var owner = new object();
        var other = new object();
        var ticks = new int[3];

        CoroutineSupprot.StartSupportCoroutine(owner, Count(ticks, 0));
        CoroutineSupprot.StartSupportCoroutine(other, Count(ticks, 1));
        _t.Frame(3);
        CoroutineSupprot.StartSupportCoroutine(owner, Count(ticks, 2));
        // Taken after the replacement but before the next frame, so any later tick in slot 0 means
        // the first task was still running.
        int firstAtSwitch = ticks[0];
        _t.Frame(3);

        Assert.Equal(firstAtSwitch, ticks[0]);
        // The other owner's task ran through both stretches of three frames and the replaced one
        // only through the first, so its count must be higher.
        Assert.True(ticks[1] > ticks[0] && ticks[2] >= 3);
        var support = _t.Host.Singletons.Get<CoroutineSupprot>()!;
        Assert.Equal("Coroutine Supprot", support.Owner.Name);
        // Three tasks were started but entries are kept per owner, so the replacement reused the
        // first owner's entry.
        Assert.Equal(2, support.ObjectsForHelp.Count);
        Assert.True(support.ObjectsForHelp[owner].IsRunning);
    }

    [Fact]
    public void Stopping_an_owner_without_a_task_does_nothing_and_a_finished_task_keeps_its_entry()
    {
        BootEmptyScenes(1);
        var owner = new object();
        var ticks = new int[1];
        CoroutineSupprot.StartSupportCoroutine(owner, Count(ticks, 0, frames: 2));

        CoroutineSupprot.StopSupprotCoroutine(new object());
        // Two ticks need two steps and a further step lets the iterator run out, so four frames
        // are enough for the task to finish.
        _t.Frame(4);

        var support = _t.Host.Singletons.Get<CoroutineSupprot>()!;
        Assert.Equal(2, ticks[0]);
        Assert.False(support.ObjectsForHelp[owner].IsRunning);
        // Finishing leaves the entry in place with IsRunning false; stopping the owner is what
        // removes it.
        CoroutineSupprot.StopSupprotCoroutine(owner);
        Assert.Empty(support.ObjectsForHelp);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Identifiers_start_at_five_zeros_then_five_random_digits_never_issued_twice()
    {
        BootEmptyScenes(1);
        var ids = new List<string>();
        // With 100000 possible values, 300 unchecked random draws would contain a repeat in
        // roughly a third of runs, so the count is large enough to expose a missing duplicate
        // check over repeated runs.
        for (int i = 0; i < 300; i++)
            ids.Add(IDManager.GetUniqueInstanceID());

        Assert.Equal("00000", ids[0]);
        Assert.NotEqual("00000", ids[1]);
        Assert.All(ids, id => Assert.Matches("^[0-9]{5}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var manager = _t.Host.Singletons.Get<IDManager>()!;
        Assert.Equal("ID Manager", manager.Owner.Name);
        Assert.Equal(ids, manager.InstacneIDS);
        Assert.Equal("", IDManager.GetRandomStr(0));
        Assert.Matches("^[0-9]{8}$", IDManager.GetRandomStr(8));
    }

    [Fact]
    public void A_new_scene_gets_new_helpers_and_each_host_its_own()
    {
        BootEmptyScenes(2);
        var firstId = IDManager.GetUniqueInstanceID();
        CoroutineSupprot.StartSupportCoroutine(this, Count(new int[1], 0));
        var firstSupport = _t.Host.Singletons.Get<CoroutineSupprot>()!;

        _t.Host.Scenes.Load(1);
        _t.Frame();
        // The helpers went with the scene that held them, and the lookup itself does not create
        // new ones. The next static call does, and numbering starts again from its first value.
        Assert.Null(_t.Host.Singletons.Get<IDManager>());
        Assert.Null(_t.Host.Singletons.Get<CoroutineSupprot>());
        Assert.Equal("00000", IDManager.GetUniqueInstanceID());
        CoroutineSupprot.StopSupprotCoroutine(this);
        Assert.NotSame(firstSupport, _t.Host.Singletons.Get<CoroutineSupprot>());

        using var other = new GameTestHost();
        other.AddScene(_ => { });
        other.Boot();
        other.Frame();
        // The first host has already issued this value in its current scene, so getting it again
        // shows that the static call now goes to the host booted last.
        Assert.Equal("00000", IDManager.GetUniqueInstanceID());
        Assert.Equal("00000", firstId);
        Assert.Equal(["00000"], other.Host.Singletons.Get<IDManager>()!.InstacneIDS);
        Assert.Equal(["00000"], _t.Host.Singletons.Get<IDManager>()!.InstacneIDS);
    }

    /// <summary>
    /// Add and Published both switch on these names and treat any unlisted one as IDManager, so a
    /// new helper needs its own arm in each.
    /// </summary>
    public static TheoryData<string> Helpers => new() { nameof(TrashCollector), nameof(CoroutineSupprot), nameof(IDManager) };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void A_destroyed_helper_withdraws_only_while_it_is_still_the_one_published(string helper)
    {
        BootEmptyScenes(1);
        var first = Add(helper, "First");
        var second = Add(helper, "Second");
        Assert.Same(second, Published(helper));

        // The second helper has taken over the published place, so removing the first must not
        // clear it.
        _t.Host.Destroy(first.Owner);
        _t.Frame();
        Assert.Same(second, Published(helper));

        _t.Host.Destroy(second.Owner);
        _t.Frame();
        Assert.Null(Published(helper));
    }

    [Fact]
    public void Without_a_trash_collector_things_stay_at_the_scene_root_and_one_error_per_scene_says_so()
    {
        int withCollector = _t.AddScene(scene => scene.Add<TrashCollector>(scene.Object("Trash")));
        int without = _t.AddScene(_ => { });
        _t.Boot(withCollector);
        _t.Frame();
        var asker = _t.Host.CreateObject("Spark").AddComponent<FrameHook>();
        Assert.Same(TrashCollector.Instance!.Transform, TrashCollector.HolderFor(asker));

        for (int scene = 0; scene < 2; scene++)
        {
            _t.Host.Scenes.Load(without);
            _t.Frame();
            var spark = _t.Host.CreateObject("Spark").AddComponent<FrameHook>();
            var dot = _t.Host.CreateObject("Dot").AddComponent<FrameHook>();
            for (int i = 0; i < 5; i++)
            {
                Assert.Null(TrashCollector.HolderFor(spark));
                Assert.Null(TrashCollector.HolderFor(dot));
            }
            // Each pass asks ten times, from two different objects, yet adds one error. The list
            // grows over the whole run, so it holds 1 after the first load and 2 after the second,
            // which also shows that reloading the same scene allows the report again.
            Assert.Equal(scene + 1, _t.Errors.Count);
        }
        Assert.All(_t.Errors, e => Assert.Contains("no TrashCollector", e));
    }

    private void BootEmptyScenes(int count)
    {
        for (int i = 0; i < count; i++)
            _t.AddScene(_ => { });
        _t.Boot();
        _t.Frame();
    }

    private Component Add(string helper, string name)
    {
        var obj = _t.Host.CreateObject(name);
        return helper switch
        {
            nameof(TrashCollector) => obj.AddComponent<TrashCollector>(),
            nameof(CoroutineSupprot) => obj.AddComponent<CoroutineSupprot>(),
            _ => obj.AddComponent<IDManager>(),
        };
    }

    private object? Published(string helper) => helper switch
    {
        nameof(TrashCollector) => TrashCollector.Instance,
        nameof(CoroutineSupprot) => _t.Host.Singletons.Get<CoroutineSupprot>(),
        _ => _t.Host.Singletons.Get<IDManager>(),
    };

    /// <summary>
    /// Ticks before it yields, so the slot holds the number of steps begun. The default limit makes
    /// the task endless for the length of a test.
    /// </summary>
    private static IEnumerator Count(int[] ticks, int slot, int frames = int.MaxValue)
    {
        for (int i = 0; i < frames; i++)
        {
            ticks[slot]++;
            yield return null;
        }
    }
}
