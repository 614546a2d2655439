/*
 * Compiles one of two shader programs, chosen at construction: a textured one for single meshes,
 * or one that reads matrix and colour per instance. The constructor looks up the uniform locations
 * and uploads the fixed light once, since uniform values stay with the program. After that the
 * caller sets the view position when the camera moves, and emission and shading before the draws
 * they apply to. Those last two remember what they uploaded and skip repeats, so the uniforms must
 * be changed only through these methods.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Per-pixel directional light with ambient and a small specular highlight, plus an unlit emission colour.
/// It uses the native library's standard attribute and uniform names so the mesh drawer fills them itself.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The normal is transformed with w = 0 so translation cannot shift it, and by its own matrix
    /// so it stays perpendicular under uneven scaling.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many copies of one mesh in one call: each instance's matrix carries its colour in the row a placement never uses.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal; out vec4 fragColor;
        void main() {
            mat4 model = instanceTransform;
            fragColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The surface colour comes from the instance instead of a texture and colDiffuse, and there is
    /// no emission or lit uniform, so SetEmission and SetLit have no effect on this variant.
    /// </summary>
    private const string InstancedFragmentSource = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal; in vec4 fragColor;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambientColor; uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal), l = normalize(-lightDir);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, l), 0.0);
            vec3 h = normalize(l + normalize(viewPos - fragPosition));
            float specular = (ndl > 0.0) ? pow(max(dot(n, h), 0.0), 32.0) * 0.25 : 0.0;
            finalColor = vec4(fragColor.rgb * (ambientColor + lightColor * ndl) + lightColor * specular, fragColor.a);
        }
        """;

    /// <summary>
    /// Normals on back faces are flipped, so an open surface is lit from whichever side is seen.
    /// The highlight is cut when the light is behind the surface, where the half vector alone could
    /// still give a glint. A white surface with ndl = 0.5 gets 0.32 + 0.85 * 0.5 = 0.745 red before
    /// highlight and emission. Unlit draws keep texture, tint and emission only.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambientColor; uniform vec3 viewPos; uniform vec3 emission;
        uniform float lit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (lit < 0.5) { finalColor = vec4(base.rgb + emission, base.a); return; }
            vec3 n = normalize(fragNormal), l = normalize(-lightDir);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, l), 0.0);
            vec3 h = normalize(l + normalize(viewPos - fragPosition));
            float specular = (ndl > 0.0) ? pow(max(dot(n, h), 0.0), 32.0) * 0.25 : 0.0;
            finalColor = vec4(base.rgb * (ambientColor + lightColor * ndl) + lightColor * specular + emission, base.a);
        }
        """;

    private readonly int _viewPos;
    private readonly int _emission;
    private readonly int _lit;
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetEmission and SetLit always get past the
    /// comparison and upload, even for black or unlit.
    /// </summary>
    private Vector3 _lastEmission = new(float.NaN);
    private float _lastLit = float.NaN;

    public unsafe LitShader(bool instanced = false)
    {
        Shader = instanced ? Raylib.LoadShaderFromMemory(InstancedVertexSource, InstancedFragmentSource) : Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
        // The library's instanced drawing takes the matrix attribute's location from the
        // model-matrix slot, which its name lookup does not fill with this attribute; without the
        // assignment the instances would not receive their placements.
        if (instanced && IsValid)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // A uniform the program lacks has location -1, which the setters below test for or pass on
        // harmlessly.
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        // The light is fixed in the world, falling forward and down from over the viewer's left shoulder.
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "lightDir"), NativeSpace.Point(Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f))), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "lightColor"), new Vector3(0.85f, 0.85f, 0.8f), ShaderUniformDataType.Vec3);
        // Ambient is added to the direct light, so a white surface facing the light sums to 1.17,
        // 1.19 and 1.20 and saturates, while one turned away keeps this bluish floor.
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "ambientColor"), new Vector3(0.32f, 0.34f, 0.40f), ShaderUniformDataType.Vec3);
    }

    public Shader Shader { get; }

    /// <summary>False when the GL driver refused the shader; the default one is used then.</summary>
    public bool IsValid { get; }

    /// <summary>
    /// Takes a position already mirrored by NativeSpace, because the shader subtracts the
    /// fragment's native-space position from it. It affects only the highlight.
    /// </summary>
    public void SetViewPosition(Vector3 nativePosition) => Raylib.SetShaderValue(Shader, _viewPos, nativePosition, ShaderUniformDataType.Vec3);

    /// <summary>
    /// The value holds for all later draws until changed, so an object without glow must set black
    /// after one that glows.
    /// </summary>
    public void SetEmission(Vector3 rgb)
    {
        // Uniform uploads are cheap but not free; most objects share black.
        if (rgb == _lastEmission || _emission < 0)
            return;
        _lastEmission = rgb;
        Raylib.SetShaderValue(Shader, _emission, rgb, ShaderUniformDataType.Vec3);
    }

    /// <summary>Whether the next draws are shaded (true) or flat.</summary>
    public void SetLit(bool lit)
    {
        // The shader compares this with 0.5, so 1 and 0 sit well clear of the threshold.
        float value = lit ? 1f : 0f;
        if (value == _lastLit || _lit < 0)
            return;
        _lastLit = value;
        Raylib.SetShaderValue(Shader, _lit, value, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
