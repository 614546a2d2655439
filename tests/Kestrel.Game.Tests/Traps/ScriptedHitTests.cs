using Kestrel.Game.Tests.Support;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

public sealed class ScriptedHitTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    // A cage on a 1-s cue in a level: it breaks at its cue once the level has started, or at the start when
    // that comes later, and never in a level nobody touched.
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 2f)]
    public void A_cue_in_a_level_strikes_only_once_the_level_has_started(float tapAt, float brokenBy)
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup { Prison = false });
            var cage = scene.Object("Cage");
            scene.Add<Prison>(cage, ("_maxHealh", 1f));
            scene.Add<ScriptedHit>(cage, ("_delay", 1f), ("_damage", 5f));
        });
        _t.Boot();
        var cage = _t.Host.FindFirst<Prison>()!;
        bool broken = false;
        cage.Destroyed += () => broken = true;

        float start = _t.Host.Clock.Time;
        bool tapped = false;
        float broke = -1f;
        while (_t.Host.Clock.Time - start < 3f)
        {
            if (tapAt >= 0f && !tapped && _t.Host.Clock.Time - start >= tapAt)
            {
                tapped = true;
                _t.Tap();
            }
            _t.Frame();
            if (broken && broke < 0f)
                broke = _t.Host.Clock.Time - start;
        }

        if (brokenBy < 0f)
            Assert.False(broken);
        else
            Assert.InRange(broke, brokenBy, brokenBy + 0.4f); // a tap takes a few frames to start the level
        Assert.Empty(_t.Errors);
    }
}
