/*
 * Checks the world point and collider that InputPanel reports when the scene has a camera. Start
 * builds a level without its usual heroes, then adds one hero at a known place, the camera and any
 * walls a test asks for. Each test taps a screen position and compares the reported data with the
 * wall's front face, or with the ray that RayAt takes from the same camera. When nothing solid is
 * hit, the result depends on whether the hero is alive.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Input;

/// <summary>
/// Where a touch lands in the world: the camera sits at z = -20 looking along +z on a 1280 by 720 screen;
/// the hero stands at (3, 1, 2).
/// </summary>
public sealed class TouchPointTests : IDisposable
{
    private static readonly Vector3 CameraAt = new(0, 0, -20);
    private static readonly Vector3 HeroAt = new(3, 1, 2);

    private readonly GameTestHost _t = new();
    private EventJournal _events = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each wall is a box 1 deep centred on its z, so its face towards the camera lies at z - 0.5.
    /// An ignoredLayer of -1 leaves the panel's own mask as it is.
    /// </summary>
    private void Start(int ignoredLayer = -1, params (string Name, float Z, int Layer)[] walls)
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup { Heroes = 0 });
            scene.Add<Kestrel.Units.PlayerController>(scene.Object("Hero", position: HeroAt), ("_maxHealh", 10f));
            scene.Add<CameraView>(scene.Object("Main camera", position: CameraAt));
            foreach (var (name, z, layer) in walls)
            {
                var wall = scene.Object(name, position: new Vector3(0, 0, z));
                wall.Layer = layer;
                scene.Add<BoxVolume>(wall).Size = new Vector3(40, 40, 1);
            }
            // The panel is reached through its place in the tree, the first child of "Input
            // canvas", because the mask is set while the scene is being built, before Instance is
            // read.
            if (ignoredLayer >= 0)
                Inspector.Set(scene.Roots.First(r => r.Name == "Input canvas").Transform.GetChild(0).Owner.GetComponent<InputPanel>()!, "_ignoreRaycast", LayerMask.Of(ignoredLayer));
        });
        _t.Boot();
        _events = new EventJournal().Watch(InputPanel.Instance!);
        _t.Frame();
    }

    private Ray RayAt(Vector2 screen) => _t.Host.FindFirst<CameraView>()!.ScreenPointToRay(screen);

    [Fact]
    public void A_touch_on_something_solid_gives_the_hit_point_and_its_collider()
    {
        // The tap at (640, 360) is the centre of the screen, so the ray runs straight along +z and
        // meets the wall centred on 0 at -0.5.
        Start(-1, ("Wall", 0f, 5));
        _t.Tap(640, 360);
        Assert.Equal("Wall", _events.InputData[0].Collider!.Owner.Name);
        Assert.Equal(-0.5f, _events.InputData[0].Point.Z, 3);
    }

    [Fact]
    public void A_touch_passes_through_the_ignored_layers_to_what_lies_behind()
    {
        // The glass stands in front but on ignored layer 5, so the ray goes on to the wall at 5,
        // whose face is at 4.5.
        Start(5, ("Glass", 0f, 5), ("Wall", 5f, 0));
        _t.Tap(640, 360);
        Assert.Equal("Wall", _events.InputData[0].Collider!.Owner.Name);
        Assert.Equal(4.5f, _events.InputData[0].Point.Z, 3);
    }

    [Fact]
    public void A_touch_on_empty_sky_follows_the_ray_to_just_short_of_the_hero_at_the_hero_depth()
    {
        Start();
        var screen = new Vector2(900, 500);
        _t.Tap(screen.X, screen.Y);
        var ray = RayAt(screen);
        // The hero is √494, about 22.23, from the camera, so the point lies 20.73 along the ray.
        // From z = -20 the ray can reach no deeper than 0.73 there, so the Z of 2 is put in from
        // the hero and not read off the ray.
        var along = ray.GetPoint(Vector3.Distance(CameraAt, HeroAt) - 1.5f);
        var point = _events.InputData[0].Point;
        Assert.Null(_events.InputData[0].Collider);
        Assert.Equal(along.X, point.X, 3);
        Assert.Equal(along.Y, point.Y, 3);
        Assert.Equal(HeroAt.Z, point.Z);
    }

    [Fact]
    public void With_the_hero_dead_a_touch_on_empty_sky_meets_the_plane_its_body_lies_in()
    {
        Start();
        _t.Host.FindFirst<Kestrel.Units.PlayerController>()!.Kill();
        var screen = new Vector2(200, 600);
        _t.Tap(screen.X, screen.Y);
        var point = _events.InputData[0].Point;
        var ray = RayAt(screen);
        Assert.Equal(HeroAt.Z, point.Z, 3);
        // The cross product of two unit vectors is as long as the sine of the angle between them,
        // so a length near zero means the point lies on the ray itself. With a living hero it need
        // not, since only Z is replaced there.
        Assert.True(Vector3.Cross(Vector3.Normalize(point - ray.Origin), ray.Direction).Length() < 1e-4f);
    }
}
