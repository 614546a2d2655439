/*
 * Draw emits one frame's effects: it takes the eye and the camera's right and up into native
 * space, flushes the pending batch, turns depth writes and culling off, issues the geometry, then
 * flushes again and restores both. Lines and trails are sampled into three parallel scratch arrays
 * that DrawRibbon turns into quads, while particles go straight out as textured quads. The arrays
 * are shared by all strips, so one strip must be filled and drawn before the next begins.
 * Construction and disposal both touch a GPU texture, so the window's graphics context must be
 * alive for each.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Draws lines, trails and particles inside the 3D pass, after the solid meshes: camera-facing ribbons and
/// soft round billboards, blended over the scene without writing depth so they never hide each other.
/// </summary>
internal sealed class EffectRenderer : IDisposable
{
    private readonly Texture2D _dot;
    /// <summary>
    /// Index i in these three arrays describes one ribbon point. They only grow, so entries past
    /// the current count are leftovers from an earlier strip and must not be read.
    /// </summary>
    private Vector3[] _ribbon = new Vector3[64];
    private EngineColor[] _ribbonColors = new EngineColor[64];
    private float[] _ribbonWidths = new float[64];

    public EffectRenderer()
    {
        // White fading to transparent, so the vertex colour alone decides a particle's tint and
        // the texture only shapes its soft edge.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>Draws every active line, trail and particle system; call between BeginMode3D and EndMode3D.</summary>
    public void Draw(RenderWorld world, CameraView camera)
    {
        var rotation = camera.DrawRotation;
        var eye = NativeSpace.Point(camera.DrawPosition);
        // Point only negates z and adds no offset, so it is as valid for these directions as for
        // positions.
        var right = NativeSpace.Point(Vector3.Transform(Vector3.UnitX, rotation));
        var up = NativeSpace.Point(Vector3.Transform(Vector3.UnitY, rotation));
        // Queued vertices are drawn with the state in force at the flush, not when they were
        // added; without this, meshes still in the batch would lose their depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        for (int i = 0; i < world.Lines.Count; i++)
            DrawLine(world.Lines[i], eye);
        for (int i = 0; i < world.Trails.Count; i++)
            DrawTrail(world.Trails[i], eye);

        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < world.Emitters.Count; i++)
            DrawParticles(world.Emitters[i], right, up);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // The effects must leave the batch before the state is restored, or they would be drawn
        // writing depth and with back faces culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawLine(LineStrip line, Vector3 eye)
    {
        var points = line.Points;
        // Besides having no segment to draw, a single point would make the division for t below 0
        // / 0.
        if (points.Length < 2)
            return;
        Reserve(points.Length);
        var tint = Tint(line.Material);
        for (int i = 0; i < points.Length; i++)
        {
            float t = i / (float)(points.Length - 1);
            // Blended between physics steps like the bodies the points come from, so a rope stays on its hand.
            _ribbon[i] = NativeSpace.Point(line.DrawPoint(i));
            _ribbonColors[i] = Multiply(line.Gradient.Evaluate(t), tint);
            // Without a width curve the line keeps its full width from end to end.
            _ribbonWidths[i] = line.Width * (line.WidthCurve?.Evaluate(t) ?? 1f);
        }
        DrawRibbon(points.Length, eye);
    }

    private void DrawTrail(Trail trail, Vector3 eye)
    {
        var points = trail.Points;
        if (points.Length == 0)
            return;
        // The newest end follows the object itself, so the trail never lags a frame behind it.
        int count = points.Length + (trail.Emitting ? 1 : 0);
        // One stored point is enough while emitting, since the object's own position is the
        // second; a stopped trail needs two stored points.
        if (count < 2)
            return;
        Reserve(count);
        var tint = Tint(trail.Material);
        // The floor keeps a zero lifetime from dividing by zero in the age fraction.
        float life = MathF.Max(1e-4f, trail.Lifetime);
        for (int k = 0; k < count; k++)
        {
            // k = 0 is the newest.
            Vector3 position;
            float t;
            if (trail.Emitting && k == 0)
            {
                position = trail.DrawPosition;
                t = 0f;
            }
            else
            {
                // Points are stored oldest first and read backwards, shifted by one when the live
                // head takes k = 0. With 3 points and emitting, k = 1 reads index 2 and k = 3
                // reads index 0; not emitting, k = 0 reads index 2.
                var point = points[points.Length - 1 - (trail.Emitting ? k - 1 : k)];
                position = point.Position;
                t = Math.Clamp((trail.Age - point.Born) / life, 0f, 1f);
            }
            _ribbon[k] = NativeSpace.Point(position);
            _ribbonColors[k] = Multiply(trail.Gradient.Evaluate(t), tint);
            // Without a curve the trail tapers with age: born at 2, age 3.5 and lifetime 2 give t
            // = 0.75, so a quarter of the width is left.
            _ribbonWidths[k] = trail.Width * (trail.WidthCurve?.Evaluate(t) ?? (1f - t));
        }
        DrawRibbon(count, eye);
    }

    private void DrawRibbon(int count, Vector3 eye)
    {
        Rlgl.Begin((int)DrawMode.Quads);
        // Each segment reuses the side computed for the end of the one before, so neighbouring
        // quads share an edge and bends show no gaps.
        var previousSide = Side(0, count, eye);
        for (int i = 0; i < count - 1; i++)
        {
            var nextSide = Side(i + 1, count, eye);
            // Room for all four corners is secured first, so a full batch is never flushed in the
            // middle of a quad.
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(_ribbon[i] - previousSide * _ribbonWidths[i], _ribbonColors[i]);
            Vertex(_ribbon[i] + previousSide * _ribbonWidths[i], _ribbonColors[i]);
            Vertex(_ribbon[i + 1] + nextSide * _ribbonWidths[i + 1], _ribbonColors[i + 1]);
            Vertex(_ribbon[i + 1] - nextSide * _ribbonWidths[i + 1], _ribbonColors[i + 1]);
            previousSide = nextSide;
        }
        Rlgl.End();
    }

    /// <summary>Half the ribbon's unit side vector at a point: across the line and across the view.</summary>
    private Vector3 Side(int i, int count, Vector3 eye)
    {
        // Clamping the neighbours gives a one-sided tangent at the ends and one spanning both
        // neighbours inside: of three points, the middle one uses point 2 minus point 0.
        var tangent = _ribbon[Math.Min(i + 1, count - 1)] - _ribbon[Math.Max(i - 1, 0)];
        var side = Vector3.Cross(tangent, eye - _ribbon[i]);
        float length = side.Length();
        // Coinciding neighbours or a view straight along the ribbon give no usable direction; zero
        // pinches the ribbon there instead of spreading NaN. The half makes a width of 0.2 reach
        // 0.1 to either side.
        return length < 1e-8f ? Vector3.Zero : side / length * 0.5f;
    }

    private static void DrawParticles(ParticleEmitter emitter, Vector3 right, Vector3 up)
    {
        var particles = emitter.Particles;
        if (particles.IsEmpty)
            return;
        bool local = emitter.Space == SimulationSpace.Local;
        var toWorld = emitter.DrawMatrix;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            // Only the centre goes through the emitter's matrix; the quad's size comes from SizeOf
            // alone, so this matrix does not scale it.
            var world = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var centre = NativeSpace.Point(world);
            float half = emitter.SizeOf(p) * 0.5f;
            var color = NativeSpace.Color(emitter.ColorOf(p));
            var r = right * half;
            var u = up * half;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(centre.X - r.X + u.X, centre.Y - r.Y + u.Y, centre.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(centre.X - r.X - u.X, centre.Y - r.Y - u.Y, centre.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(centre.X + r.X - u.X, centre.Y + r.Y - u.Y, centre.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(centre.X + r.X + u.X, centre.Y + r.Y + u.Y, centre.Z + r.Z + u.Z);
        }
    }

    private static void Vertex(Vector3 position, EngineColor color)
    {
        var c = NativeSpace.Color(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    /// <summary>
    /// White is the neutral factor for Multiply, so a missing material or colour property leaves
    /// the gradient unchanged.
    /// </summary>
    private static EngineColor Tint(Engine.Rendering.Material? material) =>
        material != null && material.HasColor(Engine.Rendering.Material.ColorProperty) ? material.Color : EngineColor.White;

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void Reserve(int count)
    {
        if (_ribbon.Length >= count)
            return;
        // Doubling keeps a slowly growing strip from reallocating at every added point: from 64, a
        // need for 65 gives 128, while a need for 200 gives exactly 200.
        int size = Math.Max(count, _ribbon.Length * 2);
        Array.Resize(ref _ribbon, size);
        Array.Resize(ref _ribbonColors, size);
        Array.Resize(ref _ribbonWidths, size);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
