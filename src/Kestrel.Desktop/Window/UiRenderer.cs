using System.Numerics;
using System.Text;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Draws the interface over the 3D scene: world-space canvases first, then screen-space ones, each in its
/// sort order and its elements in draw order. Every element is drawn as the quad its transform makes of its
/// rectangle, so rotation, scale and world-space placement all come out of one path.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float TextSpacing = 1f;
    private readonly Fonts _fonts;
    private readonly Sprites _sprites;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Vector2[] _radial = new Vector2[UiFill.MaxRadialPoints];

    public UiRenderer(string contentRoot, Log log)
    {
        _fonts = new Fonts(Path.Combine(contentRoot, "fonts"), log);
        _sprites = new Sprites(contentRoot, log);
    }

    public void Draw(EngineHost host)
    {
        var ui = UiWorld.Of(host);
        var camera = RenderWorld.Of(host).MainCamera;
        int height = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int pass = 0; pass < 2; pass++)
        {
            var mode = pass == 0 ? CanvasMode.WorldSpace : CanvasMode.ScreenSpace;
            for (int c = 0; c < ui.Canvases.Count; c++)
            {
                var canvas = ui.Canvases[c];
                if (canvas.Mode != mode || (mode == CanvasMode.WorldSpace && camera == null))
                    continue;
                int end = ui.CanvasStart(c + 1);
                // A canvas riding on a body is drawn where the body is drawn (between its physics poses).
                var offset = canvas.DrawOffset;
                for (int i = ui.CanvasStart(c); i < end && i < ui.DrawOrder.Count; i++)
                    DrawElement(ui.DrawOrder[i], canvas, camera, height, offset);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawElement(UiRect rect, UiCanvas canvas, CameraView? camera, int height, Vector3 offset)
    {
        var components = rect.Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGraphic graphic || !graphic.IsActiveAndEnabled || graphic.Color.A * rect.GroupAlpha <= 0f)
                continue;
            var view = new QuadView(rect, canvas.Mode == CanvasMode.WorldSpace ? camera : null, height, offset);
            if (!view.Visible)
                continue;
            if (graphic is UiImage image)
                DrawImage(image, rect.LocalRect, view);
            else if (graphic is UiText text)
                DrawText(text, rect.LocalRect, view);
        }
    }

    private void DrawImage(UiImage image, Engine.Ui.Rect local, in QuadView view)
    {
        var texture = image.Sprite == null ? null : _sprites.Get(image.Sprite);
        uint id = texture?.Id ?? Rlgl.GetTextureIdDefault();
        var color = NativeSpace.Color(image.DrawColor);
        Rlgl.SetTexture(id);
        if (image.Fill == FillMethod.Radial)
        {
            int n = UiFill.RadialOutline(local, image.FillAmount, image.FillFromEnd, _radial);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int k = 1; k + 1 < n; k++)
            {
                Rlgl.CheckRenderBatchLimit(3);
                Corner(view, local, _radial[0]);
                Corner(view, local, _radial[k]);
                Corner(view, local, _radial[k + 1]);
            }
            Rlgl.End();
        }
        else
        {
            var visible = UiFill.Visible(local, image.Fill, image.FillAmount, image.FillFromEnd);
            if (visible.Width <= 0f || visible.Height <= 0f)
            {
                Rlgl.SetTexture(0);
                return;
            }
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Corner(view, local, new Vector2(visible.X, visible.Y + visible.Height));
            Corner(view, local, new Vector2(visible.X, visible.Y));
            Corner(view, local, new Vector2(visible.X + visible.Width, visible.Y));
            Corner(view, local, new Vector2(visible.X + visible.Width, visible.Y + visible.Height));
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>One vertex at a local point, with the texture coordinate of that point in the rectangle (v down, as pictures are stored).</summary>
    private static void Corner(in QuadView view, Engine.Ui.Rect local, Vector2 point)
    {
        float u = local.Width <= 0f ? 0f : (point.X - local.X) / local.Width;
        float v = local.Height <= 0f ? 0f : 1f - (point.Y - local.Y) / local.Height;
        var screen = view.ToScreen(point);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    private unsafe void DrawText(UiText text, Engine.Ui.Rect local, in QuadView view)
    {
        if (text.Text.Length == 0)
            return;
        float scale = view.PixelsPerUnit;
        float size = text.FontSize * scale;
        if (size < 1f)
            return;
        var font = _fonts.For(text.Bold, size);
        var bytes = Utf8(text.Text);
        fixed (byte* p = bytes)
        {
            var measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, TextSpacing);
            float w = measured.X / scale, h = measured.Y / scale;
            int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
            float x = local.X + column * (local.Width - w) * 0.5f;
            float top = local.Y + local.Height - row * (local.Height - h) * 0.5f;
            var origin = view.ToScreen(new Vector2(x, top));
            Raylib.DrawTextPro(font, (sbyte*)p, origin, Vector2.Zero, view.RotationDegrees, size, TextSpacing, NativeSpace.Color(text.DrawColor));
        }
    }

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes))
            return bytes;
        // Texts change rarely (counters, labels); keep the encodings, but not without bound.
        if (_utf8.Count > 1024)
            _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
    }

    /// <summary>Where an element's rectangle lands on the screen (pixels, y down as the native drawer counts).</summary>
    private readonly struct QuadView
    {
        private readonly Kestrel.Engine.Core.Transform _transform;
        private readonly CameraView? _camera;
        private readonly int _height;
        private readonly Vector3 _offset;

        public QuadView(UiRect rect, CameraView? worldCamera, int height, Vector3 offset)
        {
            _transform = rect.Transform;
            _camera = worldCamera;
            _height = height;
            _offset = offset;
            var a = Project(_transform.TransformPoint(Vector3.Zero), out bool frontA);
            var b = Project(_transform.TransformPoint(Vector3.UnitX), out bool frontB);
            Visible = frontA && frontB;
            var d = b - a;
            PixelsPerUnit = d.Length();
            RotationDegrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }

        public bool Visible { get; }
        public float PixelsPerUnit { get; }
        public float RotationDegrees { get; }

        public Vector2 ToScreen(Vector2 local) => Project(_transform.TransformPoint(new Vector3(local, 0f)), out _);

        private Vector2 Project(Vector3 point, out bool inFront)
        {
            var world = point + _offset;
            if (_camera == null)
            {
                inFront = true;
                return new Vector2(world.X, _height - world.Y);
            }
            var screen = _camera.DrawnWorldToScreenPoint(world);
            inFront = screen.Z > _camera.Near;
            return new Vector2(screen.X, _height - screen.Y);
        }
    }

    /// <summary>
    /// The game's two font faces, loaded with every character they have; the built-in font stands in for a
    /// broken file. Each face is rasterised at the largest size it has been drawn at (from 64 px, in steps,
    /// up to <see cref="LargestRaster"/>), again whenever a text on screen grows past it (a larger window, a
    /// 4K screen), and drawn from mipmaps, so text is sharp when drawn big and smooth when drawn small.
    /// Re-rasterising is rare and happens between draws; a steady frame allocates nothing.
    /// </summary>
    private sealed class Fonts : IDisposable
    {
        /// <summary>The first raster size, in pixels.</summary>
        public const int SmallestRaster = 64;

        /// <summary>The largest raster size: a 4K screen's biggest title; beyond it glyphs are scaled up.</summary>
        public const int LargestRaster = 256;

        private readonly Face _bold;
        private readonly Face _regular;

        public Fonts(string folder, Log log)
        {
            _bold = new Face(Path.Combine(folder, "NotoSansSC-Bold-subset.otf"), log);
            _regular = new Face(Path.Combine(folder, "NotoSansSC-Regular-subset.otf"), log);
            if (!_regular.Loaded && _bold.Loaded)
                _regular = _bold;
        }

        /// <summary>The face to draw a text of <paramref name="pixelSize"/> with, rasterised big enough for it where it can be.</summary>
        public Font For(bool bold, float pixelSize)
        {
            var face = bold ? _bold : _regular;
            face.Grow(pixelSize);
            return face.Font;
        }

        public void Dispose()
        {
            _bold.Dispose();
            if (!ReferenceEquals(_regular, _bold))
                _regular.Dispose();
        }

        /// <summary>The raster step for a text of <paramref name="pixelSize"/>: the next multiple of 32 above it, within the bounds.</summary>
        public static int RasterFor(float pixelSize)
        {
            if (!(pixelSize > SmallestRaster))
                return SmallestRaster;
            int stepped = ((int)MathF.Ceiling(pixelSize) + 31) / 32 * 32;
            return Math.Min(LargestRaster, stepped);
        }

        private sealed class Face : IDisposable
        {
            private readonly string _path;
            private readonly Log _log;
            private readonly int[] _codepoints = [];
            private int _raster;

            public Face(string path, Log log)
            {
                _path = path;
                _log = log;
                Font = Raylib.GetFontDefault();
                try
                {
                    _codepoints = FontCharacterMap.Read(path).Codepoints.ToArray();
                }
                catch (InvalidDataException exception)
                {
                    log.Error($"{exception.Message}; texts use the built-in font, which has no Chinese glyphs");
                    return;
                }
                Loaded = TryLoad(SmallestRaster);
            }

            public Font Font { get; private set; }

            public bool Loaded { get; private set; }

            public void Grow(float pixelSize)
            {
                if (!Loaded || pixelSize <= _raster || _raster >= LargestRaster)
                    return;
                int wanted = RasterFor(pixelSize);
                if (wanted <= _raster)
                    return;
                var old = Font;
                // What was drawn with the old atlas this frame goes out before it is freed.
                Rlgl.DrawRenderBatchActive();
                if (TryLoad(wanted))
                    Raylib.UnloadFont(old);
            }

            private unsafe bool TryLoad(int raster)
            {
                var loaded = Raylib.LoadFontEx(_path, raster, _codepoints, _codepoints.Length);
                // The native loader falls back to its own font silently when it cannot read a file.
                if (loaded.Texture.Id == 0 || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                {
                    if (!Loaded)
                        _log.Error($"font {_path}: could not be loaded; texts use the built-in font, which has no Chinese glyphs");
                    return false;
                }
                var texture = loaded.Texture;
                Raylib.GenTextureMipmaps(&texture);
                loaded.Texture = texture;
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                Font = loaded;
                _raster = raster;
                return true;
            }

            public void Dispose()
            {
                if (Loaded)
                    Raylib.UnloadFont(Font);
            }
        }
    }

    /// <summary>Sprite pictures by path, loaded once; a missing or broken file is reported once and drawn as a magenta square.</summary>
    private sealed class Sprites : IDisposable
    {
        private readonly string _root;
        private readonly Log _log;
        private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
        private Texture2D? _placeholder;

        public Sprites(string contentRoot, Log log)
        {
            _root = contentRoot;
            _log = log;
        }

        public Texture2D? Get(Sprite sprite)
        {
            if (_textures.TryGetValue(sprite.Path, out var texture))
                return texture;
            var path = Path.Combine(_root, sprite.Path);
            // Only a plain file is handed to the native loader: a named pipe would stall the frame for good.
            texture = Kestrel.Engine.Content.ContentFile.IsPlainFile(path) ? Raylib.LoadTexture(path) : default;
            if (texture.Id == 0)
            {
                var problem = Kestrel.Engine.Content.ContentFile.IsPlainFile(path) ? "not a picture that can be read"
                    : File.Exists(path) || Directory.Exists(path) ? "not a regular file" : "file not found";
                _log.Error($"sprite {path}: {problem}; drawing a placeholder");
                texture = Placeholder();
            }
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            _textures[sprite.Path] = texture;
            return texture;
        }

        private Texture2D Placeholder()
        {
            if (_placeholder is Texture2D existing)
                return existing;
            var image = Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 0, 255, 255));
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            _placeholder = texture;
            return texture;
        }

        public void Dispose()
        {
            foreach (var texture in _textures.Values)
                if (_placeholder is not Texture2D p || p.Id != texture.Id)
                    Raylib.UnloadTexture(texture);
            if (_placeholder is Texture2D placeholder)
                Raylib.UnloadTexture(placeholder);
            _textures.Clear();
        }
    }
}
