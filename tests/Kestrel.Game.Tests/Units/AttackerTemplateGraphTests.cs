/*
 * Loads one enemy template at a time into a level beside the main hero, steps frames and reads the
 * enemy's behaviour graph to see which nodes run. Enemy writes the scene text, overriding the
 * fields of the distance checker and adding, where a test needs it, the points built by Route; the
 * tests then find nodes by name and poll them between frames. The fight test starts the enemy far
 * off and brings it close with MoveBeside, while the patrol, teleport and flight tests leave it
 * where it was placed. Each test ends by requiring an empty error list.
 */
using System.Numerics;
using BController;
using BController.BaseBehaviours;
using Kestrel.Game.Tests.Support;
using static Kestrel.Game.Tests.Support.EnemyGraphLevel;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Game.Tests.Units;

/// <summary>
/// The attacking and moving enemy templates in a small level beside the main hero hanging from its first web,
/// with the projectile pools: far away, then within reach (its reach stretched to the hero's height, so the
/// graph is what is under test), struck into a stun, left to recover and struck until it dies.
/// </summary>
public sealed class AttackerTemplateGraphTests
{
    // Per kind: its attack node, the nodes that run besides it in a fight (and go off in a stun), and whether it
    // is a ranged soldier. The old kinds' attack nodes are here too.
    public static TheoryData<string, bool, string, string> Kinds() => new()
    {
        { "brute", false, "Melee", "" },
        { "guard", false, "Melee", "" },
        { "boss", false, "Melee", "" },
        { "soldier", false, "Melee", "" },
        { "soldier", true, "Shoot", "Aim" },
        { "patroller", false, "Melee", "" },
        { "slugger", false, "Swing", "" },
        { "boss-slugger", false, "Swing", "" },
        { "gunner", false, "Shoot", "Aim" },
        { "bomber", false, "Throw", "" },
        { "burster", false, "Burst", "" },
        { "drone", false, "Fan", "Fly" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_enemy_attacks_in_a_fight_stops_while_stunned_attacks_again_after_and_stops_for_good_when_dead(string kind, bool range, string attack, string besides)
    {
        using var level = Enemy(kind, range, new Vector3(60f, FloorTop, 0f));
        level.Settle(300);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var graph = enemy.GetComponent<BehaviourController>()!;
        var unit = enemy.GetComponent<StrongEnemy>()!;
        // Single throws unless exactly one node bears the name, so a template whose attack node is
        // renamed or doubled fails here and not in a later wait.
        var node = (EnemyHitBeahviour)graph.Behaviours.Single(n => n.BehaviorName == attack);
        Assert.False(node.IsActive);

        MoveBeside(level, enemy);
        RunUntil(level, () => node.IsActive);
        // Being active does not yet show that the node attacks; TimeNextHit rising above zero
        // shows that it has scheduled a hit.
        RunUntil(level, () => node.TimeNextHit > 0f);
        // An empty string splits into no names, so kinds without a companion node skip the loop,
        // while "Aim" gives one pass.
        foreach (var name in besides.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(Node(graph, name).IsActive, name);

        unit.Hit(HeroBlow(level, enemy));
        level.Test.Frame();
        Assert.True(graph.GetBool("IsStunned"));
        Assert.False(node.IsActive);
        foreach (var name in besides.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.False(Node(graph, name).IsActive, name);

        RunUntil(level, () => !graph.GetBool("IsStunned"));
        RunUntil(level, () => node.IsActive);
        // The first fight has already made TimeNextHit positive, so after the stun only a change
        // from the value read here shows a new attack.
        float last = node.TimeNextHit;
        RunUntil(level, () => node.TimeNextHit != last);

        // Game time runs before every blow, the first included, so no two land back to back. The
        // loop ends only when IsAlive turns false, so it relies on the blows getting through.
        while (unit.IsAlive)
        {
            level.Test.Run(0.6f);
            unit.Hit(HeroBlow(level, enemy));
        }
        level.Test.Run(2.5f);
        // The names are joined in the order of graph.Behaviours, so this fixes the order as well
        // as the set: AnyState, then Balance, and no attack or companion node left active.
        Assert.Equal("AnyState Balance", string.Join(" ", graph.Behaviours.Where(n => n.IsActive).Select(n => n.BehaviorName)));
        Assert.Empty(level.Test.Errors);
    }

    [Fact]
    public void A_calm_patroller_walks_its_legs_turning_at_each_end_with_move_rising_when_it_faces_and_falling_when_it_arrives()
    {
        var a = new Vector3(56f, FloorTop, 0f);
        var b = new Vector3(64f, FloorTop, 0f);
        using var level = Enemy("patroller", false, a, Route("StrongEnemyMoveBeahviour", a, b));
        level.Settle(2);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var graph = enemy.GetComponent<BehaviourController>()!;
        var turn = Node(graph, "Turn");
        var moves = new List<bool>();
        var arrivals = new List<float>();
        int turns = 0;
        // Both starting values are read after settling, so a move or turn already under way is not
        // counted as a change.
        bool moving = graph.GetBool("Move"), turning = turn.IsActive;
        for (int i = 0; i < 60 * 14; i++)
        {
            level.Test.Frame();
            if (graph.GetBool("Move") != moving)
            {
                moving = !moving;
                moves.Add(moving);
                if (!moving)
                    arrivals.Add(enemy.Transform.Position.X);
            }
            if (turn.IsActive && !turning)
                turns++;
            turning = turn.IsActive;
        }

        // One leg makes two changes, a rise and a fall, so six changes are three full legs: to b,
        // back to a, and to b again.
        Assert.True(moves.Count >= 6, $"Move went {string.Join(", ", moves)}");
        // The entries alternate by construction, since each one is the negation of the last. What
        // this really checks is the first: Move must have been false when the counting began, so
        // that even entries are rises.
        for (int i = 0; i < moves.Count; i++)
            Assert.Equal(i % 2 == 0, moves[i]);
        // It arrives within a unit of each end, b first, in turn.
        for (int i = 0; i < arrivals.Count; i++)
            Assert.InRange(MathF.Abs(arrivals[i] - (i % 2 == 0 ? b.X : a.X)), 0f, 1.05f);
        Assert.True(turns >= arrivals.Count, $"{turns} turns for {arrivals.Count} legs");
        Assert.False(graph.GetBool("PlayerNear"));
        Assert.Empty(level.Test.Errors);
    }

    [Fact]
    public void A_fighting_burster_teleports_to_each_point_of_its_route_in_turn_after_each_burst()
    {
        var points = new[] { new Vector3(58f, FloorTop, 0f), new Vector3(61f, FloorTop, 0f), new Vector3(64f, FloorTop, 0f) };
        // With reach and notice both at 70 the burster can fight from its first point, so this
        // test needs no MoveBeside.
        using var level = Enemy("burster", false, points[0], Route("TeleportMoveBehaviour", points), reach: 70f, notice: 70f);
        level.Settle(2);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var landed = new List<Vector3>();
        var at = enemy.Transform.Position;
        for (int i = 0; i < 60 * 12 && landed.Count < 4; i++)
        {
            level.Test.Frame();
            // The distance is taken from the previous frame, so slow drift never adds up to a
            // landing. The points lie 3 apart, or 6 on the way back from the last to the first, so
            // every jump clears 1.5.
            if (enemy.Transform.Position != at && Vector3.Distance(enemy.Transform.Position, at) > 1.5f)
                landed.Add(enemy.Transform.Position);
            at = enemy.Transform.Position;
        }
        Assert.True(landed.Count >= 4, $"landed at {string.Join(", ", landed)}; hero at {level.Main.Position}\n{enemy.GetComponent<BehaviourController>()!.Describe()}");
        for (int i = 0; i < landed.Count; i++)
        {
            // It starts on points[0], so the first landing is points[1]. Four landings should read
            // X = 61, 64, 58, 61, which takes in the wrap from the last point to the first.
            var point = points[(i + 1) % 3];
            Assert.True(MathF.Abs(landed[i].X - point.X) < 0.05f, $"jump {i} to {landed[i]}, not {point}");
        }
        Assert.Empty(level.Test.Errors);
    }

    [Fact]
    public void A_drone_flies_round_its_loop_again_and_again_without_falling()
    {
        using var level = Enemy("drone", false, new Vector3(60f, 10f, 0f));
        level.Settle(2);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var fly = (FlyMoveBehaviour)Node(enemy.GetComponent<BehaviourController>()!, "Fly");
        float length = fly.Path!.Length;
        // This is the time 2.2 loops take at 2.5 units a second. A loop of 25 would run for 22 s
        // and must then have covered more than 50, which leaves a fifth of a loop to spare.
        level.Test.Run(length / 2.5f * 2.2f);
        Assert.True(fly.PathDistance > 2f * length, $"{fly.PathDistance} along a loop of {length}");
        // PathDistance keeps growing past the loop's length, and the path still has to turn it
        // into the point where the drone is.
        Assert.True(Vector3.Distance(fly.Path.PointAtDistance(fly.PathDistance), enemy.Transform.Position) < 1e-3f);
        Assert.InRange(enemy.Transform.Position.Y, 10f - 1.5f, 10f + 1.5f);
        Assert.False(enemy.GetComponent<BehaviourController>()!.GetBool("BalanceIsLost"));
        Assert.Empty(level.Test.Errors);
    }

    /// <summary>
    /// The points are written in the order given, which is the order the tests expect them to be
    /// visited. The node's class name is completed with its namespace, so it must be a type in
    /// Kestrel.Units.Behavior.
    /// </summary>
    private static string Route(string node, params Vector3[] points) =>
        "{ \"component\": \"Kestrel.Units.Behavior." + node + "\", \"fields\": { \"_moveDatas\": [ "
        + string.Join(", ", points.Select(p => "{ \"Point\": [" + p.X + ", " + p.Y + ", " + p.Z + "] }")) + " ] } }";

    private static HeroLevel Enemy(string kind, bool range, Vector3 at, string? more = null, float reach = 8f, float notice = 12f)
    {
        // The flag is true for a soldier asked to be ranged and for the four kinds listed here,
        // whatever range says. The soldier's two rows in Kinds therefore load the same template
        // and differ only in this override.
        string isRange = range || kind is "gunner" or "bomber" or "burster" or "drone" ? "true" : "false";
        string detect = (kind == "gunner" ? 30f : notice).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Melee and ranged reach get the same number, so the distance at which an enemy attacks
        // does not depend on _isRange.
        string distance = "{ \"component\": \"Kestrel.Units.Behavior.PlayerDistanceChecker\", \"fields\": { \"_isRange\": " + isRange
            + ", \"_distanceToHitMelee\": " + reach + ", \"_distanceToHitRange\": " + reach + ", \"_detectPlayerDistance\": " + detect + " } }";
        string overrides = more == null ? distance : distance + ", " + more;
        return new HeroLevel(Floor + ", { \"template\": \"templates/enemies/" + kind + ".json\", \"name\": \"Enemy\", \"position\": ["
            + at.X + ", " + at.Y + ", " + at.Z + "], \"rotation\": [0, -90, 0], \"overrides\": [ " + overrides + " ] }");
    }

    private static BaseBehaviour Node(BehaviourController graph, string name) => graph.Behaviours.Single(n => n.BehaviorName == name);

    private static void MoveBeside(HeroLevel level, Engine.Core.SceneObject enemy)
    {
        var beside = new Vector3(MathF.Max(level.Main.Position.X + 5f, 5f), FloorTop, 0f);
        // A drone's position is taken from its path, so moving the drone itself would not last.
        // The whole path is shifted by the gap between the drone and its goal, which brings the
        // drone's present point, wherever it is on the loop, to 3 above the floor spot.
        if (enemy.GetComponent<FlyMoveBehaviour>() == null)
            enemy.Transform.Position = beside;
        else
            enemy.GetComponent<FlyMoveBehaviour>()!.Path!.Transform.Position += beside + new Vector3(0f, 3f, 0f) - enemy.Transform.Position;
    }
}
