using System.Collections;
using Kestrel.Engine.Tasks;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>
/// A damager for traps that strike in bursts: while the trap marks it dangerous it hits each hero at most once
/// per 2 seconds, each hero on its own clock. The base pause still applies with the value the trap gave it.
/// </summary>
public class MultiTrapDamager : TrapDamager
{
    /// <summary>Seconds before a hero hit by this damager can be hit by it again.</summary>
    public const float HeroPause = 2f;

    public bool IsDamagable;
    private readonly List<PlayerController> _hitedPlayers = new();
    private readonly Routine<PlayerController> _forget;
    // One handle per hero, started again for its next hit, so a steady stream of hits makes no new tasks.
    private readonly Dictionary<PlayerController, FrameTask> _forgetTasks = new();

    public MultiTrapDamager() => _forget = new Routine<PlayerController>(CorForget);

    /// <summary>The heroes hit in the last 2 seconds.</summary>
    public IReadOnlyList<PlayerController> HitedPlayers => _hitedPlayers;

    public override void Hit(PlayerBone bone)
    {
        if (!IsDamagable || bone.Unit is not PlayerController hero || _hitedPlayers.Contains(hero))
            return;
        _hitedPlayers.Add(hero);
        bone.Hit(MakeHit());
        _forgetTasks.TryGetValue(hero, out var handle);
        _forgetTasks[hero] = StartTask(_forget.Next(hero), handle);
    }

    private IEnumerator CorForget(RoutineRun<PlayerController> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            var hero = run.Args;
            yield return Wait.Seconds(HeroPause);
            if (run.Stopped)
                continue;
            _hitedPlayers.Remove(hero);
        }
    }
}
