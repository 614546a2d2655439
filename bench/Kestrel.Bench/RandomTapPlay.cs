using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.GameManager;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// Plays the swing course as a restless player would, from a seed: a touch every 0.2 to 1.2 s through the pointer,
/// most of them up and ahead of the main hero (now and then far ahead or behind), one in six anywhere on the
/// screen, one in five held for up to half a second (which pushes the hero); or, as a monkey would, every touch
/// anywhere. After every frame it measures what a torn or lodged body shows: the widest gap of any bone joint of
/// any hero, and how far any hero's hips went past the level's inner faces.
/// </summary>
internal sealed class RandomTapPlay
{
    // The swing course's inside: the back wall's face, the far wall's face, the floor's top and the ceiling's
    // underside (the beams hang lower, but the hips may pass between them).
    public const float LevelLeft = -13f, LevelRight = 104f, LevelBottom = -6f, LevelTop = 16f;

    private readonly EngineHost _host;
    private readonly Random _random;
    private readonly bool _anywhere;
    private readonly List<BoneJoint> _joints = new();
    private readonly List<PlayerController> _heroes = new();
    private int _frame;
    private int _nextDown;
    private int _nextUp = -1;
    private Vector2 _at;

    /// <summary>Taps as a player would, or with <paramref name="anywhere"/> every tap anywhere on the screen.</summary>
    public RandomTapPlay(EngineHost host, int seed, bool anywhere = false)
    {
        _host = host;
        _random = new Random(seed);
        _anywhere = anywhere;
        _nextDown = 60 + _random.Next(30);
    }

    public int Frames => _frame;

    /// <summary>The widest joint gap seen so far, in units, with the frame and the bone.</summary>
    public float WidestGap { get; private set; }
    public int WidestGapFrame { get; private set; } = -1;
    public string WidestGapBone { get; private set; } = "";

    /// <summary>How far past the level's inner faces any hero's hips have been, in units (0 while always inside).</summary>
    public float DeepestOutside { get; private set; }
    public int DeepestOutsideFrame { get; private set; } = -1;
    public Vector3 DeepestOutsidePosition { get; private set; }

    /// <summary>Hero-frames on which a hero's hips were past a face at all (soft contacts let a pressed body sink a little).</summary>
    public int FramesOutside { get; private set; }

    /// <summary>Feeds this frame's pointer events, runs one frame of <paramref name="delta"/> seconds and measures.</summary>
    public void Frame(float delta)
    {
        if (_frame == _nextUp)
        {
            _host.Pointer.FeedUp(_at);
            _nextUp = -1;
            _nextDown = _frame + 12 + _random.Next(60);
        }
        else if (_frame == _nextDown && _nextUp < 0)
        {
            _at = PickTap();
            _host.Pointer.FeedDown(_at);
            _nextUp = _frame + (_random.Next(5) == 0 ? 6 + _random.Next(24) : 1 + _random.Next(3));
        }
        _host.RunFrame(delta);
        _frame++;
        Measure();
    }

    private Vector2 PickTap()
    {
        var size = _host.Pointer.ScreenSize;
        var camera = RenderWorld.Of(_host).MainCamera;
        var hero = GeneralObjects.Instance?.PlayerController;
        int kind = _random.Next(6);
        if (_anywhere || camera == null || hero == null || kind == 0)
            return new Vector2(Uniform(0f, size.X), Uniform(0f, size.Y));
        var hips = hero.Position;
        float facing = hips.X < LevelRight - 15f ? 1f : -1f;
        var world = kind switch
        {
            1 => new Vector3(hips.X + facing * Uniform(10f, 16f), hips.Y + Uniform(2f, 9f), 0f),
            2 => new Vector3(hips.X - facing * Uniform(2f, 8f), hips.Y + Uniform(1f, 8f), 0f),
            _ => new Vector3(hips.X + facing * Uniform(3f, 10f), hips.Y + Uniform(1f, 7f), 0f),
        };
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(Math.Clamp(screen.X, 0f, size.X), Math.Clamp(screen.Y, 0f, size.Y));
    }

    private float Uniform(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private void Measure()
    {
        var registry = GeneralObjects.Instance;
        if (registry == null)
            return;
        _heroes.Clear();
        _heroes.AddRange(registry.PlayerControllers);
        foreach (var hero in _heroes)
        {
            if (hero.IsDestroyed)
                continue;
            var hips = hero.Position;
            float outside = MathF.Max(MathF.Max(LevelLeft - hips.X, hips.X - LevelRight), MathF.Max(LevelBottom - hips.Y, hips.Y - LevelTop));
            if (!(outside < 0f))
            {
                FramesOutside++;
                if (!(outside <= DeepestOutside))
                {
                    DeepestOutside = float.IsNaN(outside) ? float.PositiveInfinity : outside;
                    DeepestOutsideFrame = _frame;
                    DeepestOutsidePosition = hips;
                }
            }
            _joints.Clear();
            hero.Owner.GetComponentsInChildren(_joints);
            foreach (var joint in _joints)
            {
                float gap = joint.Gap;
                if (gap > WidestGap)
                {
                    WidestGap = gap;
                    WidestGapFrame = _frame;
                    WidestGapBone = joint.Owner.Name + (hero == registry.PlayerController ? " of the main hero" : " of a side hero");
                }
            }
        }
    }
}
