/*
 * Assembles the demo scene from code: Source gives a one-scene source, its Stage calls Build, and
 * Build returns the root objects in a list. Shape makes the lit meshes and Element the interface
 * rectangles, while Hud, Icons, Placeholder and HealthBar each return a canvas of their own.
 * Children hang from their parent's transform and are not listed as roots. The public pixel fields
 * describe places on a 1280 × 720 screen; some of the layout reads them and some repeats their
 * numbers as literals, so a move may have to be made in both. After staging, DemoOrbit moves the
 * comet each frame.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Showcase;

/// <summary>A small scene built in code, showing every primitive under the lit shader, for the window's first run and its screenshot test.</summary>
public static class DemoScene
{
    /// <summary>The interface panel's rectangle in pixels from the top left of a 1280 × 720 screen: x, y, width, height.</summary>
    public static readonly (int X, int Y, int Width, int Height) PanelPixels = (24, 24, 380, 150);

    /// <summary>The panel's colour.</summary>
    public static readonly EngineColor PanelColor = new(0.10f, 0.14f, 0.30f);

    /// <summary>The title's box inside the panel, in the same pixels as <see cref="PanelPixels"/>.</summary>
    public static readonly (int X, int Y, int Width, int Height) TitlePixels = (36, 24, 356, 75);

    /// <summary>A build list holding the demo scene only.</summary>
    public static ISceneSource Source() => new Single();

    /// <summary>A sprite the showcase asks for that does not exist, to show the placeholder.</summary>
    public const string MissingSpritePath = "sprites/showcase-missing.png";

    /// <summary>The missing sprite's square in pixels from the top left of a 1280 × 720 screen: x, y, side.</summary>
    public static readonly (int X, int Y, int Side) MissingSpritePixels = (1280 - 24 - 64, 24, 64);

    /// <summary>The row of the content's named sprites along the top, in pixels from the top left of a 1280 × 720 screen: x, y, side, step.</summary>
    public static readonly (int X, int Y, int Side, int Step) IconRowPixels = (440, 24, 48, 56);

    /// <summary>The log line the showcase writes when the player asks to go back (Escape).</summary>
    public const string BackPressedLine = "Back pressed";

    /// <summary>The log line the showcase's retry button writes when clicked.</summary>
    public const string RetryPressedLine = "Retry pressed";

    /// <summary>The retry button's centre in pixels from the top left of a 1280 × 720 screen.</summary>
    public static readonly (int X, int Y) RetryCentrePixels = (1280 - 24 - 130, 720 - 24 - 42);

    /// <summary>The object the tower's top sphere is, for checks of where it is drawn.</summary>
    public const string TopName = "Top";

    /// <summary>Stages the demo's objects.</summary>
    public static IReadOnlyList<SceneObject> Build(EngineHost host)
    {
        var roots = new List<SceneObject>();

        var camera = host.CreateStagedObject("Main Camera");
        camera.Tag = CameraView.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 4.5f, -11f);
        // Aims at a point 1.6 above the origin: the direction is (0, -2.9, 11), about 15 degrees
        // downwards.
        camera.Transform.LocalRotation = Rotations(new Vector3(0f, 1.6f, 0f) - camera.Transform.LocalPosition);
        var view = camera.AddComponent<CameraView>();
        view.FieldOfView = 50f;
        roots.Add(camera);

        roots.Add(Shape(host, "Ground", Mesh.Plane(24f, 24f), new Vector3(0f, 0f, 4f), new EngineColor(0.42f, 0.55f, 0.38f)));

        // These meshes are centred on their object, so y is half the height for a shape to stand
        // on the ground: 1 for this box of 2, 0.7 for the ball of 1.4.
        var tower = Shape(host, "Tower", Mesh.Box(new Vector3(1.2f, 2f, 1.2f)), new Vector3(0f, 1f, 0f), new EngineColor(0.82f, 0.78f, 0.70f));
        var top = Shape(host, "Top", Mesh.Sphere(), new Vector3(0f, 2f, 0f), new EngineColor(0.95f, 0.75f, 0.2f));
        top.Transform.SetParent(tower.Transform, keepWorldPlacement: false);
        // Replaces the position given to Shape. It now counts from the tower's centre at y 1,
        // which puts the sphere at 2.6 in the world. Only the tower goes into the roots, since the
        // sphere comes with it.
        top.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        roots.Add(tower);

        roots.Add(Shape(host, "Crate", Mesh.Box(), new Vector3(-3.2f, 0.5f, 0.5f), new EngineColor(0.85f, 0.25f, 0.2f), yaw: 30f));
        roots.Add(Shape(host, "Ball", Mesh.Sphere(1.4f), new Vector3(3.2f, 0.7f, 0.8f), new EngineColor(0.2f, 0.45f, 0.9f)));
        roots.Add(Shape(host, "Pill", Mesh.Capsule(0.8f, 2.2f), new Vector3(-1.8f, 1.1f, -2.2f), new EngineColor(0.65f, 0.35f, 0.85f)));
        roots.Add(Shape(host, "Drum", Mesh.Cylinder(1.2f, 1.4f), new Vector3(1.9f, 0.7f, -2.4f), new EngineColor(0.25f, 0.7f, 0.45f)));

        // The lamp's parts are placed from its foot, so the object itself sits at y 0. The pole
        // spans 0 to 2.4 and the bulb reaches down to 2.3, so they overlap and no gap shows.
        var lamp = new Mesh("Lamp",
            new MeshPart(MeshShape.Cylinder, new Vector3(0.15f, 2.4f, 0.15f), new Vector3(0f, 1.2f, 0f), Quaternion.Identity),
            new MeshPart(MeshShape.Sphere, new Vector3(0.5f), new Vector3(0f, 2.55f, 0f), Quaternion.Identity));
        var lampObject = Shape(host, "Lamp", lamp, new Vector3(5f, 0f, 4f), new EngineColor(0.3f, 0.3f, 0.32f));
        var glow = Material.Lit(new EngineColor(1f, 0.9f, 0.5f));
        glow.SetColor(Material.EmissionProperty, new EngineColor(0.6f, 0.5f, 0.2f));
        var lampView = lampObject.GetComponent<MeshView>()!;
        // One material per mesh part, in the order of the parts: the pole keeps the one Shape
        // assigned, the bulb takes the glow. Shape has to run first, because the view and its
        // material are read back from its object.
        lampView.SharedMaterials = new[] { lampView.SharedMaterial!, glow };
        roots.Add(lampObject);

        var fire = host.CreateStagedObject("Fire");
        fire.Transform.LocalPosition = new Vector3(-3.2f, 1.05f, 0.5f);
        fire.Transform.LocalRotation = Rotations(Vector3.UnitY);
        var flames = fire.AddComponent<ParticleEmitter>();
        // With lifetimes of 0.5 to 0.9 seconds, 90 a second keeps roughly 45 to 81 particles
        // alive.
        flames.RatePerSecond = 90f;
        flames.Lifetime = new FloatRange(0.5f, 0.9f);
        flames.Speed = new FloatRange(1f, 2f);
        flames.Size = new FloatRange(0.25f, 0.45f);
        flames.ConeAngle = 15f;
        flames.ShapeRadius = 0.2f;
        flames.GravityScale = -0.1f;
        flames.StartColor = new EngineColor(1f, 0.75f, 0.25f);
        // Ends at alpha 0, so a particle has faded out when its life ends instead of vanishing at
        // full strength.
        flames.ColorOverLife = new ColorGradient(new EngineColor(1f, 1f, 1f, 1f), new EngineColor(0.9f, 0.2f, 0.1f, 0f));
        flames.SizeOverLife = Curve.Linear(1f, 0.3f);
        roots.Add(fire);

        var comet = Shape(host, "Comet", Mesh.Sphere(0.35f), new Vector3(0f, 3f, 0f), new EngineColor(1f, 1f, 1f));
        // Flat white: a marker, not a lit object.
        comet.GetComponent<MeshView>()!.SharedMaterial = Material.Unlit(new EngineColor(1f, 1f, 1f), "Comet");
        // The orbit overwrites the position passed to Shape. Its centre is level with the tower's
        // top sphere, and the speed stays at the default 140 degrees a second, a lap in about 2.6
        // seconds.
        var orbit = comet.AddComponent<DemoOrbit>();
        orbit.Centre = new Vector3(0f, 2.6f, 0f);
        orbit.Radius = 2.4f;
        var trail = comet.AddComponent<Trail>();
        trail.Lifetime = 0.6f;
        trail.Width = 0.3f;
        trail.Gradient = new ColorGradient(new EngineColor(0.5f, 0.9f, 1f, 1f), new EngineColor(0.2f, 0.4f, 1f, 0f));
        roots.Add(comet);

        var rope = host.CreateStagedObject("Rope");
        var line = rope.AddComponent<LineStrip>();
        line.Width = 0.06f;
        line.Gradient = new ColorGradient(new EngineColor(1f, 1f, 1f), new EngineColor(1f, 0.3f, 0.6f));
        var points = new Vector3[12];
        for (int i = 0; i < points.Length; i++)
        {
            // Divides by one less than the count so that t reaches 1 at the last point. The sag
            // below is 0 at both ends and largest in the middle, where 4t(1 - t) is 1 and the drop
            // 1.2; point 5 has t 0.45 and hangs 1.19 below the straight line.
            float t = i / (float)(points.Length - 1);
            // A sagging rope from the tower's top to the lamp.
            points[i] = Vector3.Lerp(new Vector3(0.6f, 2f, 0f), new Vector3(5f, 2.5f, 4f), t) - new Vector3(0f, 1.2f * 4f * t * (1f - t), 0f);
        }
        line.SetPositions(points);
        roots.Add(rope);

        roots.Add(Figure(host, new Vector3(-4.6f, 0f, -1.2f)));
        roots.Add(Hud(host));
        roots.Add(Placeholder(host));
        roots.Add(Icons(host));
        // The handler is attached to the host's interface world, not to a root, so it is in place
        // even for a caller that keeps just some of the returned objects.
        UiWorld.Of(host).BackPressed += () => host.Log.Info(BackPressedLine);
        // Shares the ball's x and z, with its centre 0.35 above the ball's top at 1.4. It is a
        // root of its own, so moving the ball means moving this too.
        roots.Add(HealthBar(host, new Vector3(3.2f, 1.75f, 0.8f), 0.4f));
        return roots;
    }

    /// <summary>
    /// The benchmark picks this root out of Build's list by the name HUD, so a rename has to reach
    /// its filter as well.
    /// </summary>
    private static SceneObject Hud(EngineHost host)
    {
        var hud = host.CreateStagedObject("HUD");
        hud.AddComponent<UiRect>();
        hud.AddComponent<UiCanvas>();

        // Anchor and pivot are both the top left corner. Interface y grows upwards while
        // PanelPixels counts down, hence the minus sign.
        var panel = Element(host, hud, "Panel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(PanelPixels.X, -PanelPixels.Y), new Vector2(PanelPixels.Width, PanelPixels.Height));
        panel.AddComponent<UiImage>().Color = PanelColor;

        // Stretches over the panel's upper half, less 24 in width: 356 by 75, starting 12 inside
        // the panel's left edge. TitlePixels states the same box and has to follow a change here.
        var title = Element(host, panel, "Title", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, 0));
        var titleText = title.AddComponent<UiText>();
        titleText.Text = "关卡 3";
        titleText.FontSize = 56;
        titleText.Alignment = TextAlignment.MiddleLeft;

        // The lower half of the panel, inset to 356 by 45. The fill inside it loses 3 on each
        // side, leaving 350 by 39.
        var barBack = Element(host, panel, "Health", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, -30));
        barBack.AddComponent<UiImage>().Color = new EngineColor(0.05f, 0.06f, 0.1f);
        var barFill = Element(host, barBack, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6));
        var fill = barFill.AddComponent<UiImage>();
        fill.Color = new EngineColor(0.35f, 0.85f, 0.4f);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;

        // Pinned to the bottom right corner, 24 in from both edges. On a 1280 × 720 screen its
        // centre is (1126, 654), which RetryCentrePixels states separately, so the two change
        // together.
        var retry = Element(host, hud, "Retry", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(260, 84));
        retry.AddComponent<UiImage>().Color = new EngineColor(0.95f, 0.55f, 0.15f);
        // The window test clicks it and looks for this line.
        retry.AddComponent<UiButton>().OnPress.Add(() => host.Log.Info(RetryPressedLine));
        var label = Element(host, retry, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var labelText = label.AddComponent<UiText>();
        labelText.Text = "再试一次";
        labelText.FontSize = 40;

        var ring = Element(host, hud, "Ring", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24, 24), new Vector2(90, 90));
        var ringImage = ring.AddComponent<UiImage>();
        ringImage.Color = new EngineColor(1f, 0.85f, 0.2f, 0.9f);
        ringImage.Fill = FillMethod.Radial;
        ringImage.FillAmount = 0.7f;
        return hud;
    }

    /// <summary>A body drawn from its bones, the way ragdolls are: hips, spine, head, arms and legs.</summary>
    private static SceneObject Figure(EngineHost host, Vector3 position)
    {
        var root = host.CreateStagedObject("Figure");
        root.Transform.LocalPosition = position;
        var bones = new List<Kestrel.Engine.Core.Transform>();
        // Appends each bone to the captured list, so the order of calls is the order in Bones,
        // with a parent before its children.
        SceneObject Bone(string name, SceneObject parent, Vector3 local)
        {
            var bone = host.CreateStagedObject(name);
            bone.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
            bone.Transform.LocalPosition = local;
            bones.Add(bone.Transform);
            return bone;
        }
        // Offsets add up along the chain: hips at 1.0, chest at 1.55 and head at 2.0 above the
        // root, while the left foot ends at 1.0 - 0.5 - 0.45 = 0.05.
        var hips = Bone("Hips", root, new Vector3(0f, 1.0f, 0f));
        var chest = Bone("Chest", hips, new Vector3(0f, 0.55f, 0f));
        Bone("Head", chest, new Vector3(0f, 0.45f, 0f));
        var armL = Bone("UpperArm.L", chest, new Vector3(-0.45f, -0.05f, 0f));
        Bone("Hand.L", armL, new Vector3(-0.25f, -0.4f, 0f));
        var armR = Bone("UpperArm.R", chest, new Vector3(0.45f, 0.1f, 0f));
        Bone("Hand.R", armR, new Vector3(0.35f, 0.3f, 0f));
        var legL = Bone("Knee.L", hips, new Vector3(-0.2f, -0.5f, 0f));
        Bone("Foot.L", legL, new Vector3(0f, -0.45f, 0f));
        var legR = Bone("Knee.R", hips, new Vector3(0.25f, -0.5f, 0.1f));
        Bone("Foot.R", legR, new Vector3(0.05f, -0.45f, 0f));
        var body = root.AddComponent<SkinnedMeshView>();
        // Copied once all the bones exist; one created after this would be missing from the array.
        // The root itself is not a bone.
        body.Bones = bones.ToArray();
        body.BoneRadius = 0.11f;
        body.SharedMaterial = Material.Lit(new EngineColor(0.85f, 0.2f, 0.25f), "Suit");
        return root;
    }

    // Every named sprite of the content, in the list's order, so the window test sees the sprite loader read them all;
    // rows wrap before the missing sprite's square, which the list grows towards.
    private static SceneObject Icons(EngineHost host)
    {
        var canvas = host.CreateStagedObject("Icons");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        SpriteCatalog catalog;
        try
        {
            catalog = SpriteCatalog.Load(GameBootstrap.ContentRoot);
        }
        catch (Kestrel.Engine.Core.ContentException exception)
        {
            // A content failure costs only the icons: the empty canvas is still a root Build can
            // list, and the rest of the scene is staged. Other exception types pass to the caller.
            host.Log.Error(exception.Message);
            return canvas;
        }
        // Counts the icons that end before the missing sprite's square: (1192 - 440 - 48) / 56 is
        // 12 in whole numbers, plus 1 for the first, so 13. The thirteenth spans 1112 to 1160.
        // Icon index 13 then starts row 1, 80 pixels from the top.
        int perRow = (MissingSpritePixels.X - IconRowPixels.X - IconRowPixels.Side) / IconRowPixels.Step + 1;
        int i = 0;
        foreach (var (name, sprite) in catalog.Sprites)
        {
            int column = i % perRow, row = i / perRow;
            i++;
            var icon = Element(host, canvas, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(IconRowPixels.X + column * IconRowPixels.Step, -(IconRowPixels.Y + row * IconRowPixels.Step)), new Vector2(IconRowPixels.Side, IconRowPixels.Side));
            var image = icon.AddComponent<UiImage>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
        }
        return canvas;
    }

    private static SceneObject Placeholder(EngineHost host)
    {
        // A canvas of its own, so the benchmark can take the HUD without this deliberate error.
        var canvas = host.CreateStagedObject("Placeholder");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        // Pinned by its top right corner, which puts the left edge at 1280 - 24 - 64 = 1192.
        // MissingSpritePixels holds the same place, and Icons wraps its rows by that field, so it
        // must agree with these literals.
        var missing = Element(host, canvas, "Missing", Vector2.One, Vector2.One, Vector2.One, new Vector2(-24, -24), new Vector2(64, 64));
        missing.AddComponent<UiImage>().Sprite = new Sprite(MissingSpritePath);
        return canvas;
    }

    private static SceneObject HealthBar(EngineHost host, Vector3 position, float amount)
    {
        var board = host.CreateStagedObject("Ball HP");
        board.Transform.LocalPosition = position;
        // Shrinks interface units to world size: 160 by 26 becomes 1.6 by 0.26. The child bar
        // inherits the scale, so its inset is written in the same units.
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var rect = board.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(160, 26);
        board.AddComponent<UiCanvas>().Mode = CanvasMode.WorldSpace;
        board.AddComponent<UiImage>().Color = new EngineColor(0.1f, 0.1f, 0.12f);
        var bar = Element(host, board, "Bar", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6));
        var image = bar.AddComponent<UiImage>();
        image.Color = new EngineColor(0.9f, 0.2f, 0.2f);
        image.Fill = FillMethod.Horizontal;
        image.FillAmount = amount;
        return board;
    }

    /// <summary>
    /// With equal anchors sizeDelta is the whole size; with spread anchors it is added to the
    /// stretched size, so -24 at pivot 0.5 takes 12 from each side. The position is the pivot's
    /// offset from the anchor, y up.
    /// </summary>
    private static SceneObject Element(EngineHost host, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = host.CreateStagedObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        return obj;
    }

    /// <summary>
    /// Adds the object to no list, so the caller must put it in the roots or parent it to something
    /// that is. The yaw is in degrees about the vertical axis and is converted here: 30 becomes
    /// about 0.52 radians.
    /// </summary>
    private static SceneObject Shape(EngineHost host, string name, Mesh mesh, Vector3 position, EngineColor color, float yaw = 0f)
    {
        var obj = host.CreateStagedObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.SharedMaterial = Material.Lit(color, name);
        return obj;
    }

    /// <summary>
    /// The longer path is needed because the plain name Rotations means this method here. Callers
    /// need not pass a unit vector: the camera's is about 11.4 long.
    /// </summary>
    private static Quaternion Rotations(Vector3 forward) => Engine.Mathematics.Rotations.LookRotation(forward);

    /// <summary>Circles its object around a centre, so the demo has something moving.</summary>
    internal sealed class DemoOrbit : Component
    {
        public Vector3 Centre;
        public float Radius = 2f;
        public float DegreesPerSecond = 140f;
        /// <summary>
        /// In radians; at 0 the object is at Centre plus Radius along x.
        /// </summary>
        private float _angle;

        protected override void OnFrame()
        {
            // Scaled by the frame's duration, so the speed does not depend on the frame rate: at
            // 60 frames a second a step is about 2.3 degrees.
            _angle += DegreesPerSecond * Host.Clock.DeltaTime * MathF.PI / 180f;
            // The height uses twice the angle, so it rises and falls by 0.3 twice in each lap.
            Transform.Position = Centre + new Vector3(MathF.Cos(_angle) * Radius, MathF.Sin(_angle * 2f) * 0.3f, MathF.Sin(_angle) * Radius);
        }
    }

    private sealed class Single : ISceneSource
    {
        public int Count => 1;
        public string NameOf(int index) => "demo (built in code)";
        public IReadOnlyList<SceneObject> Stage(EngineHost host, int index) => Build(host);
    }
}
