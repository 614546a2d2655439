using System.Numerics;
using Kestrel.Engine.Rendering;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// One uploaded mesh per primitive, shared by every renderer: unit shapes scaled by the part's matrix, and
/// capsules (whose caps must stay round) cached per proportion.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Raylib_cs.Mesh _box;
    private readonly Raylib_cs.Mesh _sphere;
    private readonly Raylib_cs.Mesh _cylinder;
    private readonly Raylib_cs.Mesh _plane;
    private readonly Dictionary<(int Diameter, int Height), Raylib_cs.Mesh> _capsules = new();

    // The native cylinder stands on y = 0; ours is centred.
    private static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public GpuMeshes()
    {
        _box = Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>The GPU mesh for a part and the matrix that goes before the part's own.</summary>
    public Raylib_cs.Mesh For(in MeshPart part, out Matrix4x4 offset)
    {
        offset = Matrix4x4.Identity;
        switch (part.Shape)
        {
            case MeshShape.Box: return _box;
            case MeshShape.Sphere: return _sphere;
            case MeshShape.Plane: return _plane;
            case MeshShape.Cylinder:
                offset = CylinderOffset;
                return _cylinder;
            default:
                // Millimetre keys: close enough that nobody sees two sizes share a mesh.
                var key = ((int)MathF.Round(part.Size.X * 1000f), (int)MathF.Round(part.Size.Y * 1000f));
                if (!_capsules.TryGetValue(key, out var mesh))
                {
                    mesh = CapsuleMesh.Build(part.Size.X * 0.5f, MathF.Max(0f, part.Size.Y - part.Size.X) * 0.5f);
                    _capsules[key] = mesh;
                }
                return mesh;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
        foreach (var mesh in _capsules.Values)
            Raylib.UnloadMesh(mesh);
        _capsules.Clear();
    }
}

/// <summary>A capsule along y built as one closed surface (two hemispheres joined by a tube), with smooth normals.</summary>
internal static class CapsuleMesh
{
    private const int Slices = 24;
    private const int CapRings = 8;

    public static unsafe Raylib_cs.Mesh Build(float radius, float halfLength)
    {
        // Rings from the top pole to the bottom pole; the two equator rings are duplicated so the tube has straight sides.
        int rings = CapRings * 2 + 2;
        int columns = Slices + 1;
        var mesh = new Raylib_cs.Mesh(rings * columns, (rings - 1) * Slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();

        int v = 0;
        for (int ring = 0; ring < rings; ring++)
        {
            bool top = ring <= CapRings;
            int capRing = top ? ring : ring - 1;
            float polar = MathF.PI * capRing / (CapRings * 2);
            float y = MathF.Cos(polar), r = MathF.Sin(polar);
            float centre = top ? halfLength : -halfLength;
            for (int s = 0; s < columns; s++)
            {
                float azimuth = 2f * MathF.PI * s / Slices;
                var normal = new Vector3(r * MathF.Sin(azimuth), y, r * MathF.Cos(azimuth));
                normals[v] = normal;
                vertices[v] = normal * radius + new Vector3(0f, centre, 0f);
                uvs[v] = new Vector2((float)s / Slices, (float)ring / (rings - 1));
                v++;
            }
        }
        int i = 0;
        for (int ring = 0; ring < rings - 1; ring++)
        {
            for (int s = 0; s < Slices; s++)
            {
                ushort a = (ushort)(ring * columns + s), b = (ushort)(a + 1), c = (ushort)(a + columns), d = (ushort)(c + 1);
                // Counter-clockwise seen from outside.
                indices[i++] = a; indices[i++] = c; indices[i++] = b;
                indices[i++] = b; indices[i++] = c; indices[i++] = d;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
