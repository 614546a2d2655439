/*
 * Checks how a BehaviourController binds its nodes, runs passes over them and stores typed
 * parameters. GraphFixture builds the graph, Start triggers creation, and Frame lets work
 * scheduled for the end of a frame run. Take hands over the hook log and empties it, so it is
 * called before the step to be observed. Where evaluations of Idle are compared, a settling frame
 * runs first, because a newly activated node also looks at its connections by itself. Parameters
 * written directly need an explicit UpdateState, while the controller's setters schedule the pass.
 */
using BController;
using BController.BaseBehaviours;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class ControllerTests
{
    [Fact]
    public void Creation_starts_any_state_then_enter_and_tests_enter_against_the_stored_condition_values()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Alert", ParametrType.Bool); // false on the controller
        var idle = graph.Node("Idle");
        // The stored copy of the parameter says true: before binding, that is what Enter's condition sees.
        GraphFixture.WhenBool(graph.Connect(graph.Enter, idle), "Alert", true).Parameter.BoolValue = true;

        graph.Start();

        Assert.Equal(new[] { "Enter:Enter", "Idle:Enter", "Idle:Activate", "Enter:Exit" }, graph.Take());
        Assert.True(graph.AnyState.IsActive);
        Assert.False(graph.Enter.IsActive);
        Assert.True(idle.IsActive);
        Assert.Equal(1, graph.Enter.Evaluations);
        Assert.Same(graph.Controller, idle.Controller);
        // The condition now points at the controller's object, which holds false. Had binding come
        // before Enter's test, the edge would have failed and Idle would be inactive.
        Assert.Same(graph.Controller.Parameters["Alert"], graph.Enter.Connections[0].Conditions[0].Parameter);
    }

    [Fact]
    public void After_creation_every_condition_shares_the_controllers_parameter_object()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var alert = graph.Parameter("Alert", ParametrType.Bool);
        var idle = graph.Node("Idle");
        var chase = graph.Node("Chase");
        var flee = graph.Node("Flee");
        graph.Connect(graph.Enter, idle);
        GraphFixture.WhenBool(graph.Connect(idle, chase), "Alert", true);
        GraphFixture.WhenBool(graph.Connect(graph.AnyState, flee, c => c.MoveIfBehaviourEqualsActivation = false), "Alert", true);
        graph.Start();
        // Idle was activated by Start and still owes its own end-of-frame look; running it now,
        // with Alert false, keeps it out of the pass under test.
        test.Frame();
        graph.Take();

        alert.BoolValue = true; // written directly, then evaluated at once
        graph.Controller.UpdateState();

        // One write reaches both edges, from Idle and from AnyState, because their conditions hold
        // the same object as alert. Separate copies would still read false.
        Assert.True(chase.IsActive);
        Assert.True(flee.IsActive);
        Assert.False(idle.IsActive);
        // Taking the edge to Flee runs AnyState's exit hooks, as the log below shows, but leaves
        // it active.
        Assert.True(graph.AnyState.IsActive);
        // Pass order is list order; within a node, the target is entered before the source is left.
        Assert.Equal(new[]
        {
            "Flee:Enter", "Flee:Activate", "AnyState:Exit", "AnyState:Deactivate",
            "Chase:Enter", "Chase:Activate", "Idle:Exit", "Idle:Deactivate",
        }, graph.Take());
    }

    [Fact]
    public void Setters_in_one_frame_make_one_pass_at_the_end_of_that_frame()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Alert", ParametrType.Bool);
        graph.Parameter("Range", ParametrType.Float);
        var idle = graph.Node("Idle");
        var chase = graph.Node("Chase");
        graph.Connect(graph.Enter, idle);
        GraphFixture.WhenBool(graph.Connect(idle, chase), "Alert", true);
        var driver = test.Host.CreateObject("Driver").AddComponent<FrameHook>();
        // Watcher is created after Driver because its hook has to run later in the same frame,
        // between the setters and the end of the frame.
        var watcher = test.Host.CreateObject("Watcher").AddComponent<FrameHook>();
        graph.Start();
        test.Frame();
        int before = idle.Evaluations;
        // Start values that the assertions reject, so the test fails if the watcher's hook never
        // runs.
        int seenLaterInFrame = -1;
        bool activeLaterInFrame = true;

        driver.Every = () =>
        {
            graph.Controller.SetBool("Alert", true);
            graph.Controller.SetFloat("Range", 2f);
            driver.Every = null;
        };
        watcher.Every = () =>
        {
            seenLaterInFrame = idle.Evaluations - before;
            activeLaterInFrame = chase.IsActive;
            watcher.Every = null;
        };
        test.Frame();

        Assert.Equal(0, seenLaterInFrame);
        Assert.False(activeLaterInFrame);
        Assert.Equal(1, idle.Evaluations - before);
        Assert.True(chase.IsActive);
        Assert.Equal(2f, graph.Controller.GetFloat("Range"));

        // Two setters gave one pass, and three quiet frames add none: the request is used up by
        // the pass.
        test.Frame(3);
        Assert.Equal(1, idle.Evaluations - before);
    }

    [Fact]
    public void A_setter_called_by_a_node_during_a_pass_schedules_the_next_pass_for_the_next_frame()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        graph.Parameter("Step", ParametrType.Int);
        var counter = graph.Node("Counter");
        graph.Connect(graph.Enter, counter);
        var again = graph.Connect(counter, counter, c =>
        {
            c.DeactivateOnExit = false;
            c.ActivateNext = true;
        });
        GraphFixture.When(again, "Step", ParametrType.Int, ConditionEquals.Less, c => c.TargetInt = 3);
        graph.Start();
        test.Frame();
        var steps = new List<int>();
        // The event is attached after the settling frame, because the connection already passes
        // while Step is 0 and would otherwise add an early step to the list.
        again.OutEvent = new Kestrel.Engine.Core.ActionList();
        again.OutEvent.Add(() =>
        {
            steps.Add(graph.Controller.GetInt("Step"));
            graph.Controller.SetInt("Step", graph.Controller.GetInt("Step") + 1);
        });

        // Writing 0 leaves the value as it was but schedules the first pass. The passes then see
        // 0, 1 and 2, each event raising Step by one; the fourth sees 3, fails 3 < 3 and schedules
        // nothing, so the fifth frame is idle.
        graph.Controller.SetInt("Step", 0);
        test.Frame(5);

        // One step per frame: a pass started inside the end of a frame belongs to the next frame's end.
        Assert.Equal(new[] { 0, 1, 2 }, steps);
        Assert.Equal(3, graph.Controller.GetInt("Step"));
    }

    /// <summary>
    /// Each row pairs an accessor with a parameter type it must refuse and the end of the resulting
    /// message; the start, with the parameter's name, is added by the test.
    /// </summary>
    public static TheoryData<string, ParametrType, string> AccessorCases => new()
    {
        { "SetString", ParametrType.Int, " is not string." },
        { "GetString", ParametrType.Bool, " is not string." },
        { "SetBool", ParametrType.Float, " is not bool." },
        { "GetBool", ParametrType.Float, " is not bool." },
        { "SetFloat", ParametrType.Int, " is not float." },
        { "GetFloat", ParametrType.String, " is not float." },
        { "SetInt", ParametrType.Float, " is not int." },
        { "GetInt", ParametrType.Bool, " is not int." },
    };

    [Theory]
    [MemberData(nameof(AccessorCases))]
    public void Typed_accessors_refuse_a_missing_or_mistyped_name_and_schedule_nothing(string accessor, ParametrType storedType, string wrongType)
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var stored = graph.Parameter("Value", storedType);
        graph.Parameter("Gate", ParametrType.Bool);
        var idle = graph.Node("Idle");
        graph.Connect(graph.Enter, idle);
        // Gate stays false, so Idle remains active and its evaluation count would reveal a pass.
        GraphFixture.WhenBool(graph.Connect(idle, graph.Node("Next")), "Gate", true);
        graph.Start();
        test.Frame();
        int evaluations = idle.Evaluations;

        var missing = Assert.ThrowsAny<Exception>(() => Call(graph.Controller, accessor, "Nothing"));
        var mistyped = Assert.ThrowsAny<Exception>(() => Call(graph.Controller, accessor, "Value"));
        // A pass scheduled by a refused setter would run at the end of this frame and raise Idle's
        // count.
        test.Frame();

        Assert.Equal("Parameter Nothing not found.", missing.Message);
        Assert.Equal("Parameter Value" + wrongType, mistyped.Message);
        // A fresh parameter of the same type shows the default text, so equality means the refused
        // call wrote nothing.
        Assert.Equal(new BehaviourControllerParameter("Value", storedType).ValueText(), stored.ValueText());
        Assert.Equal(evaluations, idle.Evaluations);
        Assert.True(idle.IsActive);
    }

    [Fact]
    public void Typed_setters_store_the_value_in_the_field_of_their_type()
    {
        var test = new GameTestHost();
        var graph = new GraphFixture(test);
        var hits = graph.Parameter("Hits", ParametrType.Int);
        var speed = graph.Parameter("Speed", ParametrType.Float);
        var mood = graph.Parameter("Mood", ParametrType.String);
        var alive = graph.Parameter("Alive", ParametrType.Bool);
        graph.Start();

        graph.Controller.SetInt("Hits", 3);
        graph.Controller.SetFloat("Speed", 1.5f);
        graph.Controller.SetString("Mood", "angry");
        graph.Controller.SetBool("Alive", true);

        Assert.Equal((3, 1.5f, "angry", true), (hits.IntValue, speed.FloatValue, mood.StringValue, alive.BoolValue));
        // Each type has its own field, so storing 3 as an int leaves the float, string and bool
        // fields of Hits at their defaults.
        Assert.Equal((0f, "", false), (hits.FloatValue, hits.StringValue, hits.BoolValue));
        Assert.Equal((3, 1.5f, "angry", true), (graph.Controller.GetInt("Hits"), graph.Controller.GetFloat("Speed"), graph.Controller.GetString("Mood"), graph.Controller.GetBool("Alive")));
    }

    [Fact]
    public void A_condition_on_a_parameter_the_controller_lacks_stops_the_binding_at_that_node()
    {
        var test = new GameTestHost();
        // Without Enter and AnyState the list is First, Broken, Last, so the place where binding
        // stops can be read from which nodes have a controller.
        var graph = new GraphFixture(test, listEnterAndAnyState: false);
        graph.Parameter("Alive", ParametrType.Bool);
        var first = graph.Node("First");
        var broken = graph.Node("Broken");
        var last = graph.Node("Last");
        GraphFixture.WhenBool(graph.Connect(broken, last), "Missing", true);

        graph.Start();

        Assert.Same(graph.Controller, first.Controller);
        // Broken has its controller although its condition could not be bound, so a node is given
        // the controller before its conditions are looked up. The exception then ends the loop
        // before Last.
        Assert.Same(graph.Controller, broken.Controller);
        Assert.Null(last.Controller);
        Assert.Contains(test.Errors, e => e.StartsWith("ArgumentOutOfRangeException in BController.BehaviourController.Create", StringComparison.Ordinal));
    }

    [Fact]
    public void A_controller_without_entry_or_any_state_nodes_reports_it_and_still_binds_its_nodes()
    {
        var test = new GameTestHost();
        var obj = test.Host.CreateObject("Door");
        // The object is inactive while it is being built, so that creation runs at
        // SetActive(true), when the node is already in the list.
        obj.SetActive(false);
        var controller = obj.AddComponent<BehaviourController>();
        var node = obj.AddComponent<ProbeNode>();
        controller.Behaviours.Add(node);

        obj.SetActive(true);

        Assert.Equal("BehaviourController on 'Door' needs an EnterBehaviour on its own object", Assert.Single(test.Errors));
        Assert.Same(controller, node.Controller);
    }

    /// <summary>
    /// Maps the accessor name in a test row to the real call. Setters pass a value of their own
    /// type, so a refusal comes from the stored parameter. An unknown name does nothing, which
    /// makes the caller's ThrowsAny fail.
    /// </summary>
    private static void Call(BehaviourController controller, string accessor, string name)
    {
        switch (accessor)
        {
            case "SetString": controller.SetString(name, "x"); break;
            case "GetString": controller.GetString(name); break;
            case "SetBool": controller.SetBool(name, true); break;
            case "GetBool": controller.GetBool(name); break;
            case "SetFloat": controller.SetFloat(name, 1f); break;
            case "GetFloat": controller.GetFloat(name); break;
            case "SetInt": controller.SetInt(name, 1); break;
            case "GetInt": controller.GetInt(name); break;
        }
    }
}
