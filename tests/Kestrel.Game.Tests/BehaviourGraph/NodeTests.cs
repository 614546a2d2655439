/*
 * Exercises the nodes of a behaviour graph: activation, exit and the testing of their connections.
 * A node that becomes active schedules a look at its connections for the end of the frame; a
 * controller pass or a direct UpdateState tests them as well. Nodes created with listed: false are
 * outside the controller's list, so their Evaluations count is free of looks made by a pass. Where
 * a test needs a clean start, a settling frame and Take, which empties the hook log, come before
 * the step under test.
 */
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class NodeTests
{
    [Fact]
    public void Activating_an_active_node_reruns_its_enter_hooks_without_a_second_end_of_frame_evaluation()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var idle = graph.Node("Idle", listed: false);
        graph.Start();
        test.Frame();
        graph.Take();

        idle.Activate();
        // The second call finds Idle already active: its enter hooks run again, but the look
        // scheduled by the first call serves both, hence four log entries and one evaluation.
        idle.Activate();
        test.Frame();

        Assert.Equal(new[] { "Idle:Enter", "Idle:Activate", "Idle:Enter", "Idle:Activate" }, graph.Take());
        Assert.Equal(1, idle.Evaluations);
        test.Frame();
        Assert.Equal(1, idle.Evaluations);
    }

    [Fact]
    public void A_node_switched_off_and_on_again_in_one_frame_looks_at_its_connections_once_per_activation_and_again_in_later_frames()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var idle = graph.Node("Idle", listed: false);
        graph.Start();
        test.Frame();

        idle.Activate();
        idle.Deactivate();
        idle.Activate();
        test.Frame();
        // Unlike a repeated Activate, leaving and entering again schedules a second look, and
        // Deactivate does not cancel the first.
        Assert.Equal(2, idle.Evaluations);

        // The look is started again on its handle frame after frame.
        for (int i = 0; i < 3; i++)
        {
            idle.Deactivate();
            idle.Activate();
            test.Frame();
        }
        // Two looks from the first frame and one from each of the three rounds make 5. A used
        // handle that blocked a restart would leave the count lower.
        Assert.Equal(5, idle.Evaluations);
    }

    [Fact]
    public void Deactivating_an_inactive_node_still_runs_its_exit_hooks()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var idle = graph.Node("Idle");
        graph.Start();
        graph.Take();

        // Nothing connects to Idle, so it was never active. Exit hooks must therefore tolerate
        // running without a matching enter.
        idle.Deactivate();

        Assert.Equal(new[] { "Idle:Exit", "Idle:Deactivate" }, graph.Take());
        Assert.False(idle.IsActive);
    }

    [Fact]
    public void A_node_activated_in_a_frame_tests_its_connections_at_the_end_of_that_frame_if_still_active()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var first = graph.Node("First", listed: false);
        var second = graph.Node("Second", listed: false);
        var target = graph.Node("Target", listed: false);
        graph.Connect(first, target);
        graph.Connect(second, target);
        var driver = test.Host.CreateObject("Driver").AddComponent<FrameHook>();
        var watcher = test.Host.CreateObject("Watcher").AddComponent<FrameHook>();
        graph.Start();
        test.Frame();
        bool targetActiveDuringFrame = true;
        driver.Every = () =>
        {
            first.Activate();
            second.Activate();
            second.Deactivate();
            driver.Every = null;
        };
        watcher.Every = () =>
        {
            targetActiveDuringFrame = target.IsActive;
            watcher.Every = null;
        };

        test.Frame();

        Assert.False(targetActiveDuringFrame);
        Assert.True(target.IsActive);
        Assert.False(first.IsActive);
        // Second was switched off within the frame, yet its scheduled look still ran and is
        // counted.
        Assert.Equal((1, 1), (first.Evaluations, second.Evaluations));
    }

    [Fact]
    public void With_stop_check_cleared_the_node_goes_on_testing_after_it_has_left()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var source = graph.Node("Source");
        var a = graph.Node("A");
        var b = graph.Node("B");
        var c = graph.Node("C");
        graph.Connect(graph.Enter, source);
        // With StopCheck cleared, taking the edge to A does not end the walk, so B is tested
        // although Source is already inactive. B's edge stops the walk, and C is not reached.
        graph.Connect(source, a, x => x.StopCheck = false);
        graph.Connect(source, b);
        graph.Connect(source, c);
        graph.Start();
        graph.Take();

        test.Frame();

        Assert.Equal((true, true, false, false), (a.IsActive, b.IsActive, c.IsActive, source.IsActive));
        // Source leaves once for each edge taken, so its exit hooks run twice.
        Assert.Equal(new[]
        {
            "A:Enter", "A:Activate", "Source:Exit", "Source:Deactivate",
            "B:Enter", "B:Activate", "Source:Exit", "Source:Deactivate",
        }, graph.Take());
    }

    [Fact]
    public void A_connection_that_keeps_its_source_starts_a_parallel_branch_and_one_with_activate_next_cleared_switches_its_target_off()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Stop", ParametrType.Bool);
        var walk = graph.Node("Walk");
        var look = graph.Node("Look");
        graph.Connect(graph.Enter, walk, x => x.DeactivateOnExit = false);
        graph.Connect(graph.Enter, look);
        GraphFixture.WhenBool(graph.Connect(look, walk, x =>
        {
            x.ActivateNext = false;
            x.DeactivateOnExit = false;
        }), "Stop", true);
        graph.Start();
        // The first edge fires and stops the walk, so the edge to Look is not tested in this step.
        Assert.Equal((true, false), (walk.IsActive, look.IsActive));

        graph.Enter.Activate(); // back to the entry: it fires the first edge, keeps itself and stops
        Assert.Equal((true, false, true), (walk.IsActive, look.IsActive, graph.Enter.IsActive));
        test.Frame();
        graph.Take();

        // The parameter is written directly, which schedules no pass, and Look is then tested by
        // hand, so the log below comes from this one step.
        graph.Controller.Parameters["Stop"].BoolValue = true;
        look.Activate();
        look.UpdateState();

        Assert.Equal(new[] { "Look:Enter", "Look:Activate", "Walk:Exit", "Walk:Deactivate" }, graph.Take());
        Assert.Equal((false, true), (walk.IsActive, look.IsActive));
    }

    [Fact]
    public void Connections_added_or_removed_while_a_node_tests_them_count_from_the_next_step()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var source = graph.Node("Source", listed: false);
        var added = graph.Node("Added", listed: false);
        var removed = graph.Node("Removed", listed: false);
        var first = graph.Connect(source, graph.Node("First", listed: false), c =>
        {
            // The first edge must neither stop the walk nor leave Source, so that any later effect
            // comes from the connections its event has just changed.
            c.StopCheck = false;
            c.DeactivateOnExit = false;
            c.OutEvent = new ActionList();
        });
        var doomed = graph.Connect(source, removed);
        first.OutEvent!.Add(() =>
        {
            source.RemoveConnection(doomed);
            source.Connections.Add(new BehaviourConnection(added, source, 9, null));
        });
        graph.Start();
        test.Frame();
        source.SetActiveFlag(true);

        source.UpdateState();

        // No frame has run since UpdateState, so Added was reached within the same walk: it sees
        // changes to the list as they are made. The added edge is also the one that left Source.
        Assert.True(added.IsActive);
        Assert.False(removed.IsActive);
        Assert.False(source.IsActive);
    }

    [Fact]
    public void An_exit_node_reached_through_a_connection_is_inactive_at_once()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var done = graph.Node<ProbeExit>("Done");
        graph.Connect(graph.Enter, done);

        graph.Start();

        Assert.False(done.IsActive);
        // Done leaves within its own activation: both its entries come before Enter's exit. Code
        // that looks at it after the transition finds it inactive already.
        Assert.Equal(new[] { "Enter:Enter", "Done:Enter", "Done:Exit", "Enter:Exit" }, graph.Take());
        test.Frame();
        Assert.False(done.IsActive);
    }

    [Fact]
    public void Any_state_stays_active_after_its_evaluation_even_when_a_connection_leaves_it()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Hit", ParametrType.Bool);
        var stun = graph.Node("Stun");
        GraphFixture.WhenBool(graph.Connect(graph.AnyState, stun), "Hit", true);
        graph.Start();
        test.Frame();
        graph.Take();

        graph.Controller.SetBool("Hit", true);
        test.Frame();

        // The exit hooks run, as the log shows, but the active flag holds, so AnyState is still
        // there to be tested in later passes.
        Assert.True(graph.AnyState.IsActive);
        Assert.True(stun.IsActive);
        Assert.Equal(new[] { "Stun:Enter", "Stun:Activate", "AnyState:Exit", "AnyState:Deactivate" }, graph.Take());
    }

    [Theory]
    [InlineData(true, 1)]  // listed after the node that activates it: the same pass reaches it
    [InlineData(false, 0)] // listed before it: the walk is past it, only its own end-of-frame test remains
    public void A_pass_reaches_a_node_activated_earlier_in_the_same_pass_only_when_it_stands_later(bool later, int reachedInPass)
    {
        var test = new GameTestHost();
        // The list then holds just Source, Middle and End, in the order under test. Enter is not
        // listed but still starts Source.
        var graph = new GraphFixture(test, listEnterAndAnyState: false);
        graph.Parameter("Go", ParametrType.Bool);
        ProbeNode source, middle;
        if (later)
        {
            source = graph.Node("Source");
            middle = graph.Node("Middle");
        }
        else
        {
            middle = graph.Node("Middle");
            source = graph.Node("Source");
        }
        var end = graph.Node("End");
        graph.Connect(graph.Enter, source);
        GraphFixture.WhenBool(graph.Connect(source, middle), "Go", true);
        graph.Connect(middle, end);
        graph.Start();
        test.Frame();

        graph.Controller.Parameters["Go"].BoolValue = true;
        // The pass is run by hand and no frame follows before the count is read, so Middle's own
        // scheduled look cannot be mixed in.
        graph.Controller.UpdateState();

        Assert.Equal(reachedInPass, middle.Evaluations);
        Assert.Equal(later, end.IsActive);
        // When Middle stands before Source, it is its own end-of-frame look that takes the edge to
        // End here.
        test.Frame();
        Assert.True(end.IsActive);
    }

    [Fact]
    public void Adding_a_connection_to_an_active_node_tests_it_at_once()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var idle = graph.Node("Idle");
        var sleeping = graph.Node("Sleeping");
        var chase = graph.Node("Chase");
        graph.Connect(graph.Enter, idle);
        graph.Start();
        test.Frame();

        idle.AddConnection(new BehaviourConnection(chase, idle, 0, null));
        // Sleeping is inactive, so its connection is stored without being taken. The null source
        // is filled in with the node it is added to.
        sleeping.AddConnection(new BehaviourConnection(chase, null, 0, null));

        // No frame has passed since the connection was added, so the test came from AddConnection
        // itself.
        Assert.True(chase.IsActive);
        Assert.False(idle.IsActive);
        Assert.Same(sleeping, sleeping.Connections[0].OutputBehaviour);
    }

    [Fact]
    public void Per_frame_and_per_step_work_runs_only_while_active_and_events_fire_with_the_connection()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Go", ParametrType.Bool);
        var walk = graph.Node("Walk");
        var rest = graph.Node("Rest");
        graph.Connect(graph.Enter, walk);
        var fired = 0;
        var toRest = graph.Connect(walk, rest, c => c.OutEvent = new ActionList());
        toRest.OutEvent!.Add(() => fired++);
        GraphFixture.WhenBool(toRest, "Go", true);
        graph.Start();

        test.Frame(10);
        graph.Controller.SetBool("Go", true);
        test.Frame(10);

        // The switch happens at the end of the 11th frame, after that frame's per-frame work.
        Assert.Equal(11, walk.Updates);
        // 20 frames less the 11 counted by Walk leave 9, so the frame of the switch is not counted
        // for both nodes.
        Assert.Equal(9, rest.Updates);
        Assert.True(walk.FixedUpdates > 0 && rest.FixedUpdates > 0);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_node_without_a_name_takes_its_full_type_name_when_enabled()
    {
        var test = new GameTestHost();
        var obj = test.Host.CreateObject("Guard");
        var named = obj.AddComponent<ExitBehaviour>();
        obj.SetActive(false);
        // The object is inactive here, so the name can be set before the node is enabled. The exit
        // node above was added to an active object and took its type's name without one being set.
        var kept = obj.AddComponent<ProbeNode>();
        kept.BehaviorName = "Patrol";
        obj.SetActive(true);

        Assert.Equal("BController.BaseBehaviours.ExitBehaviour", named.BehaviorName);
        Assert.Equal("Patrol", kept.BehaviorName);
    }

    [Fact]
    public void A_node_outside_the_list_never_gets_the_controller_but_tests_itself_after_activation()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Go", ParametrType.Bool);
        var loose = graph.Node("Loose", listed: false);
        var next = graph.Node("Next", listed: false);
        // The stored copy holds true; unbound, the condition keeps testing the copy.
        GraphFixture.WhenBool(graph.Connect(loose, next), "Go", true).Parameter.BoolValue = true;
        graph.Start();
        test.Frame();

        loose.Activate();
        test.Frame();

        Assert.Null(loose.Controller);
        Assert.True(next.IsActive);
        // The controller's own Go is still false, so Next was reached through the condition's
        // copy; a setter on the controller would not change what this node tests.
        Assert.False(graph.Controller.GetBool("Go"));
    }
}
