using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// Triangle mesh data for 3D views (the panorama sphere): vertices, triangle indices and texture coordinates,
/// with an optional texture. The engine only keeps the data; <see cref="Version"/> changes with every edit
/// so a renderer knows when to upload it again.
/// </summary>
public sealed class Mesh : Component
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uv = Array.Empty<Vector2>();

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Version++; } }
    /// <summary>The first texture-coordinate set, one per vertex.</summary>
    public Vector2[] Uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Version++; } }
    public ITexture? Texture { get; set; }
    public Color Tint { get; set; } = Color.White;
    public int Version { get; private set; }

    /// <summary>Call after changing array contents in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A UV sphere around the origin; inside-out faces point inwards, for viewing from the centre.</summary>
    public void SetSphere(float radius, int segments = 48, int rings = 24, bool insideOut = true)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float theta = u * MathF.Tau;
                verts.Add(new Vector3(radius * MathF.Sin(phi) * MathF.Cos(theta), radius * MathF.Cos(phi), radius * MathF.Sin(phi) * MathF.Sin(theta)));
                uvs.Add(new Vector2(insideOut ? 1 - u : u, 1 - v));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row, c = a + 1, d = b + 1;
                if (insideOut) tris.AddRange([a, c, b, c, d, b]);
                else tris.AddRange([a, b, c, c, b, d]);
            }
        _vertices = verts.ToArray();
        _uv = uvs.ToArray();
        _triangles = tris.ToArray();
        Version++;
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (Mesh)base.CloneShallow()!;
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._triangles = (int[])_triangles.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        return copy;
    }
}
