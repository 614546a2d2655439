using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Units;

namespace Kestrel.GameManager;

/// <summary>
/// Places the chosen skin's hero at the level's spawn marker, with side heroes of other skins scattered
/// around it. A level scene opened on its own spawns the default hero by itself.
/// </summary>
public sealed class PlayerSpawner : Component
{
    private MeshView? _spawnPosition;
    private Transform? _cameraMainMenuTrasform;
    private Template? _defaultPlayerControllerPrefab;
    private int _sidePlayersCount;
    private MinMaxValue _randomPositionScale = new(0, 0);
    private MinMaxValue _randomWebDistance = new(0, 0);

    public static PlayerSpawner? Instance => SingletonRegistry.OfCurrentHost<PlayerSpawner>();

    /// <summary>The spawn marker's world position (this object's when there is no marker).</summary>
    public Vector3 SpawnPoint => _spawnPosition != null && !_spawnPosition.IsDestroyed ? _spawnPosition.Transform.Position : Transform.Position;

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        if (_spawnPosition != null)
            _spawnPosition.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        if (LevelManager.Instance == null && _defaultPlayerControllerPrefab?.Root.GetComponent<PlayerController>() is { } template)
            InitSpawnPlayer(template);
        var camera = GeneralObjects.Instance?.CameraController;
        if (camera != null && MenuPoint is { } point)
            camera.Transform.Position = point.Position;
    }

    /// <summary>First placement: the start screen was built, or the level opened on its own.</summary>
    public void InitSpawnPlayer(PlayerController template)
    {
        var registry = GeneralObjects.Instance;
        if (registry == null)
            return;
        registry.SetSkin(template, SpawnPoint);
        AimCameraAtMenu(registry);
        SpawnSidePlayers();
    }

    /// <summary>Placement after the player chose another skin: every hero is replaced.</summary>
    public void SpawnPlayer(PlayerController template)
    {
        var registry = GeneralObjects.Instance;
        if (registry == null)
            return;
        registry.SetNewSkin(template, SpawnPoint);
        AimCameraAtMenu(registry);
        SpawnSidePlayers();
    }

    // A level opened on its own has no start screen to look at (nothing would ever turn the camera back), so it has no point.
    private Transform? MenuPoint => _cameraMainMenuTrasform != null && !_cameraMainMenuTrasform.Owner.IsDestroyed && LevelManager.Instance != null
        ? _cameraMainMenuTrasform
        : null;

    // A level without a start-screen point has nothing to show first, so the camera stays on the hero.
    private void AimCameraAtMenu(GeneralObjects registry)
    {
        if (registry.CameraController != null && MenuPoint is { } point)
            registry.CameraController.SetTargetTransform(point);
    }

    private void SpawnSidePlayers()
    {
        var registry = GeneralObjects.Instance;
        var skins = SkinManager.Instance;
        if (registry?.PlayerController == null || skins == null)
            return;
        var candidates = new List<SkinType>();
        foreach (SkinType skin in Enum.GetValues<SkinType>())
        {
            if (skin != registry.PlayerController.SkinType)
                candidates.Add(skin);
        }
        var spawn = SpawnPoint;
        for (int i = 0; i < _sidePlayersCount && candidates.Count > 0; i++)
        {
            int index = Host.Random.Range(0, candidates.Count);
            var skin = candidates[index];
            candidates.RemoveAt(index);
            var template = skins.GetSkin(skin);
            int radius = _randomPositionScale.Value;
            var circle = Host.Random.InsideUnitCircle();
            var offset = new Vector3(circle.X * radius, circle.Y * radius, 0f);
            // Looked up before the clone exists: its bodies then start where they belong instead of jumping there.
            offset.Y += LiftClearOfLevel(template, spawn + offset);
            var hero = Host.Clone(template);
            hero.Transform.Position = spawn + offset;
            if (hero.WebShooter is { } shooter)
            {
                shooter.Transform.Position = spawn + offset + new Vector3(0f, GeneralObjects.WebAnchorHeight, 0f);
                shooter.SetDistance(_randomWebDistance.Value);
            }
            registry.AddSidePlayer(hero);
        }
    }

    // Solid level geometry; the heroes' own bones (layer 28) are not in the way of a placement.
    private static readonly LayerMask Level = LayerMask.Of(0, 8, 26);
    // A bone's centre to the far end of its collider, and a little air: the shin reaches 0.27 past its centre.
    private const float BoneEndMargin = 0.35f;

    /// <summary>
    /// How far to raise a hero of <paramref name="template"/> placed at <paramref name="place"/> so that no bone
    /// starts inside the level. A side hero scattered onto the start platform began with its legs inside it, and
    /// the contacts' push-out in its first steps tore a shin half a unit from its knee.
    /// </summary>
    private float LiftClearOfLevel(PlayerController template, Vector3 place)
    {
        var physics = PhysicsWorld.Of(Host);
        var root = template.Transform.Position;
        float below = 0f, above = 0f;
        var bodies = new List<PhysicsBody>();
        template.Owner.GetComponentsInChildren(bodies);
        foreach (var body in bodies)
        {
            float y = body.Transform.Position.Y - root.Y;
            below = MathF.Max(below, -y);
            above = MathF.Max(above, y);
        }
        below += BoneEndMargin;
        above += BoneEndMargin;
        // From above the head straight down past the feet: the first solid face met is what the feet must clear.
        var top = place + new Vector3(0f, above, 0f);
        if (!physics.RayCast(top, -Vector3.UnitY, above + below, Level, out var hit))
            return 0f;
        return hit.Point.Y + below - place.Y;
    }
}

/// <summary>One hero template per skin.</summary>
public sealed class SkinManager : Component
{
    private List<Template> _skins = new();

    public static SkinManager? Instance => SingletonRegistry.OfCurrentHost<SkinManager>();

    public int Count => _skins.Count;

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    /// <summary>The first template of that skin; a skin without one is an error.</summary>
    public PlayerController GetSkin(SkinType skinType) => TemplateHero(GetSibling(skinType));

    /// <summary>The index of the first template of that skin; a skin without one is an error.</summary>
    public int GetSibling(SkinType skinType)
    {
        for (int i = 0; i < _skins.Count; i++)
        {
            if (TemplateHero(i).SkinType == skinType)
                return i;
        }
        throw new InvalidOperationException($"Skin {skinType} doesn't contains in SkinManager");
    }

    private PlayerController TemplateHero(int index) =>
        _skins[index]?.Root.GetComponent<PlayerController>()
        ?? throw new InvalidOperationException($"The skin template at {index} carries no PlayerController");
}
