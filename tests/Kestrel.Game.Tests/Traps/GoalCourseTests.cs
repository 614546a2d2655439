/*
 * Boots the goal course from the repository's content and checks what breaking the cage sets off.
 * The test first notes how the cage, bars, floor and girl stand, then strikes the cage three times
 * and runs a frame. It goes on to compare parents, trigger flag, health bar and face, and after
 * half a second more the girl's animation state.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Content;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Interface;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The shipped cage and girl, as the goal course places them: their templates wire the break and the finish.</summary>
public sealed class GoalCourseTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_shipped_cage_breaks_into_falling_bars_on_a_solid_floor_and_the_girl_cheers_with_her_happy_face()
    {
        var source = new ContentSceneSource(Repository.Content, new[] { typeof(GameAssembly).Assembly });
        // Set before the boot, so the scene comes up under the game's own layer rules.
        PhysicsWorld.Of(_t.Host).Layers = LayerMatrix.FromContent(Repository.Content);
        int extra = Array.IndexOf(source.ExtraPaths.ToArray(), "scenes/goal-course.json");
        _t.Host.BootExtra(source, extra);
        _t.Frame(2);
        var prison = GeneralObjects.Instance!.Prison!;
        var girl = GeneralObjects.Instance.FinishGirl!;
        // Taken before the blows, so that her having no parent later shows the break released her.
        Assert.True(girl.Transform.IsSelfOrDescendantOf(prison.Transform));
        // Collected while the bars still hang under the cage; afterwards they belong to the trash
        // collector and this search would not find them.
        var bars = prison.Owner.GetComponentsInChildren<PrisonElement>();
        Assert.NotEmpty(bars);
        Assert.All(bars, bar => Assert.True(bar.Owner.GetComponent<PhysicsBody>()!.IsKinematic));
        var floor = prison.Transform.Find("Floor")!.Owner.GetComponent<BoxVolume>()!;
        Assert.True(floor.IsTrigger);
        var bar = _t.Host.FindFirst<HPBar>()!;
        Assert.Same(prison, bar.Unit);

        // The cage takes a fixed 1 per counted blow, whatever its damage: three break it.
        for (int i = 0; i < 3; i++)
            prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 100f));
        _t.Frame();
        Assert.True(TestLevel.Controller.LevelIsFinished);
        Assert.Null(girl.Transform.Parent);
        Assert.Null(floor.Transform.Parent);
        Assert.False(floor.IsTrigger);
        var trash = TrashCollector.Instance!.Transform;
        Assert.All(bars, b => Assert.Same(trash, b.Transform.Parent));
        Assert.True(bar.IsDestroyed);
        var face = girl.Transform.Find("Hips/Spine/Chest/Head/Face")!.Owner.GetComponent<MeshView>()!;
        Assert.Equal("Happy Face", face.SharedMaterial!.Name);

        // Gives the state machine time to reach the cheer.
        _t.Run(0.5f);
        Assert.EndsWith("Cheer", girl.Owner.GetComponent<AnimationStateMachine>()!.GetCurrentState(0).FullPath);
        // Checked last, so it covers the boot, the break and the finish together.
        Assert.Empty(_t.Errors);
    }
}
