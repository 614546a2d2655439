using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z axis with its +y axis up. Screen points are in
/// pixels with the origin at the bottom left and y up; depth is the distance along the view direction.
/// </summary>
public sealed class CameraView : Component, IDrawListed, Content.IContentChecked
{
    /// <summary>The tag that makes a camera the main one when several are active.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    Content.ContentFault? Content.IContentChecked.CheckContent() => Content.ContentRanges.First(
        Content.ContentRanges.Between("_fieldOfView", _fieldOfView, 0f, 180f),
        Content.ContentRanges.Positive("_near", _near, Content.ContentRanges.MaxCoordinate),
        _far > _near && _far <= Content.ContentRanges.MaxCoordinate ? null : new Content.ContentFault("_far", $"must be beyond _near ({_near:G}) and at most {Content.ContentRanges.MaxCoordinate:G}, got {_far:G}"));

    int IDrawListed.DrawListIndex { get; set; } = -1;

    /// <summary>The poses of the last physics steps, when <see cref="Interpolate"/> is on.</summary>
    internal PoseHistory Poses;

    /// <summary>Draw the scene from between the poses of the last two physics steps when a rig moved the camera per step (on unless turned off).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>
    /// The position the scene is drawn from this frame (see <see cref="Interpolate"/>), with the haptics' camera
    /// shake added on the main camera, across its view; game projections use the transform itself.
    /// </summary>
    public Vector3 DrawPosition
    {
        get
        {
            var position = Interpolate && Poses.TryBlend(Transform, Host.Clock.Interpolation, out var blended, out _) ? blended : Transform.Position;
            var shake = Host.GetSystem<Animation.HapticsSystem>()?.ShakeOffset ?? Vector3.Zero;
            if (shake != Vector3.Zero && RenderWorld.Of(Host).MainCamera == this)
                position += Vector3.Transform(shake, DrawRotation);
            return position;
        }
    }

    /// <summary>The rotation the scene is drawn with this frame (see <see cref="Interpolate"/>).</summary>
    public Quaternion DrawRotation => Interpolate && Poses.TryBlend(Transform, Host.Clock.Interpolation, out _, out var rotation) ? rotation : Transform.Rotation;

    /// <summary>The main camera of the current host (see <see cref="RenderWorld.MainCamera"/>), or null.</summary>
    public static CameraView? Main => RenderWorld.Of(EngineHost.Current).MainCamera;

    /// <summary>Vertical field of view in degrees, kept within [1, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>The near clip distance, above zero.</summary>
    public float Near
    {
        get => _near;
        set => _near = float.IsFinite(value) ? MathF.Max(1e-4f, value) : 0.3f;
    }

    /// <summary>The far clip distance, beyond the near one.</summary>
    public float Far
    {
        get => _far;
        set => _far = float.IsFinite(value) ? value : 1000f;
    }

    /// <summary>The colour the screen is cleared to before the scene is drawn.</summary>
    public Color Background { get; set; } = new(0.36f, 0.52f, 0.70f);

    /// <summary>The far clip distance actually used: always a little beyond <see cref="Near"/>.</summary>
    public float EffectiveFar => MathF.Max(_far, _near + 1e-3f);

    /// <summary>Width over height of the current screen.</summary>
    public float Aspect
    {
        get
        {
            var size = Screen.SizeOf(Host);
            return size.X / size.Y;
        }
    }

    /// <summary>
    /// A world point carried to the screen: x and y in pixels (origin bottom left, y up), z the distance in
    /// front of the camera along its view direction. A point behind the camera has a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Project(world, Transform.Position, Transform.Rotation);

    /// <summary>
    /// <see cref="WorldToScreenPoint"/> from where the scene is drawn this frame (<see cref="DrawPosition"/> and
    /// <see cref="DrawRotation"/>), so what the host draws over the scene lines up with it.
    /// </summary>
    public Vector3 DrawnWorldToScreenPoint(Vector3 world) => Project(world, DrawPosition, DrawRotation);

    private Vector3 Project(Vector3 world, Vector3 eye, Quaternion rotation)
    {
        var size = Screen.SizeOf(Host);
        var local = Vector3.Transform(world - eye, Quaternion.Inverse(rotation));
        float depth = local.Z;
        // A point exactly in the camera's plane has no image; nudge it so the answer stays finite.
        float divisor = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathF.PI / 180f);
        float ndcX = local.X / (divisor * tanHalf * (size.X / size.Y));
        float ndcY = local.Y / (divisor * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (ndcY + 1f) * 0.5f * size.Y, depth);
    }

    /// <summary>The inverse of <see cref="WorldToScreenPoint"/>: the world point at the screen pixel (x, y) and the given depth (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var direction = LocalDirectionThrough(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(direction * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the camera's position through a screen pixel (origin bottom left, y up), with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var direction = Vector3.Normalize(LocalDirectionThrough(screen));
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(direction, Transform.Rotation)));
    }

    /// <summary>The camera-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 LocalDirectionThrough(Vector2 screen)
    {
        var size = Screen.SizeOf(Host);
        float tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathF.PI / 180f);
        float ndcX = screen.X / size.X * 2f - 1f;
        float ndcY = screen.Y / size.Y * 2f - 1f;
        return new Vector3(ndcX * tanHalf * (size.X / size.Y), ndcY * tanHalf, 1f);
    }

    /// <summary>Joins the render world's cameras.</summary>
    protected internal override void OnEnable()
    {
        Poses.Reset();
        RenderWorld.Of(Host).Cameras.Add(this);
    }

    /// <summary>Leaves the render world's cameras.</summary>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Cameras.Remove(this);
}
