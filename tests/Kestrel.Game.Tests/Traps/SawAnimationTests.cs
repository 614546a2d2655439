/*
 * Plays the shipped saw graph on a bare object with a blade child and follows the free flag: set
 * before the first frame, cleared while spinning, and set again after the Stop trigger, when the
 * blade must also stand still.
 */
using Kestrel.Engine.Animation;
using Kestrel.Game.Tests.Support;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The shipped saw animator and its state callback: busy while it spins, free and frozen once the spin is left.</summary>
public sealed class SawAnimationTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and kept in a static field, since reading the content folder for each
    /// test would be slow.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(Repository.Content));

    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_spinning_saw_is_busy_and_leaving_the_spin_frees_it_and_freezes_its_blade()
    {
        var saw = _t.Host.CreateObject("Saw");
        var blade = _t.Host.CreateObject("Blade", saw.Transform);
        var machine = saw.AddComponent<AnimationStateMachine>();
        machine.Graph = Library.Value.Graph("animation/traps/saw.graph.json");
        Assert.True(machine.GetBool(SawAnimationStateBehaviour.IsFree));

        _t.Frame(3);
        var spinning = blade.Transform.LocalEulerAngles;
        _t.Frame(5);

        Assert.False(machine.GetBool(SawAnimationStateBehaviour.IsFree));
        Assert.NotEqual(spinning, blade.Transform.LocalEulerAngles);

        machine.SetTrigger("Stop");
        _t.Frame();
        var stopped = blade.Transform.LocalEulerAngles;
        // Ten further frames would turn a blade that was merely slowing down, so equal angles
        // prove it is frozen.
        _t.Frame(10);

        Assert.True(machine.GetBool(SawAnimationStateBehaviour.IsFree));
        Assert.Equal(0f, machine.Speed);
        Assert.Equal(stopped, blade.Transform.LocalEulerAngles);
        Assert.Empty(_t.Errors);
    }
}
