namespace Quorvane.Engine.Rendering;

/// <summary>
/// Simple meshes made on the CPU: a quad, a plane, a cube and a sphere, centred on the origin,
/// with normals and texture coordinates. Front faces are clockwise seen from outside, as every
/// mesh of this engine has them. Each call makes a new mesh. Main thread.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>A 1 x 1 square in the x-y plane, facing -z.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) };
        m.uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        m.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        m.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return m;
    }

    /// <summary>A square of <paramref name="size"/> units in the x-z plane, facing up, cut into cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        cells = Math.Clamp(cells, 1, 512);
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var normals = new Vector3[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)cells, v = z / (float)cells;
                vertices[z * n + x] = new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size);
                uv[z * n + x] = new Vector2(u, v);
                normals[z * n + x] = Vector3.up;
            }
        }
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int bl = z * n + x, tl = bl + n, tr = tl + 1, br = bl + 1;
                triangles[t++] = bl;
                triangles[t++] = tl;
                triangles[t++] = tr;
                triangles[t++] = tr;
                triangles[t++] = br;
                triangles[t++] = bl;
            }
        }
        var m = new Mesh { name = "Plane" };
        m.vertices = vertices;
        m.uv = uv;
        m.normals = normals;
        m.triangles = triangles;
        return m;
    }

    /// <summary>A cube of edge <paramref name="size"/>, each face with its own vertices.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Face(Vector3.forward, Vector3.up);
        Face(Vector3.back, Vector3.up);
        Face(Vector3.right, Vector3.up);
        Face(Vector3.left, Vector3.up);
        Face(Vector3.up, Vector3.forward);
        Face(Vector3.down, Vector3.back);
        var m = new Mesh { name = "Cube" };
        m.vertices = vertices.ToArray();
        m.normals = normals.ToArray();
        m.uv = uv.ToArray();
        m.triangles = triangles.ToArray();
        return m;

        void Face(Vector3 normal, Vector3 up)
        {
            // Seen from outside, looking along -normal, in a left-handed world.
            Vector3 right = Vector3.Cross(up, -normal);
            Vector3 c = normal * (size * 0.5f), r = right * (size * 0.5f), u = up * (size * 0.5f);
            int b = vertices.Count;
            vertices.Add(c - r - u);
            vertices.Add(c - r + u);
            vertices.Add(c + r + u);
            vertices.Add(c + r - u);
            uv.Add(new Vector2(0f, 0f));
            uv.Add(new Vector2(0f, 1f));
            uv.Add(new Vector2(1f, 1f));
            uv.Add(new Vector2(1f, 0f));
            for (int i = 0; i < 4; i++) normals.Add(normal);
            triangles.AddRange(new[] { b, b + 1, b + 2, b + 2, b + 3, b });
        }
    }

    /// <summary>A sphere of <paramref name="radius"/> in rings and segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 2, 256);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, theta = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, phi = u * 2f * MathF.PI;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                normals.Add(n);
                vertices.Add(n * radius);
                uv.Add(new Vector2(u, v));
            }
        }
        var triangles = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row, c = b + 1, d = a + 1;
                Add(a, b, c);
                Add(c, d, a);
            }
        }
        var m = new Mesh { name = "Sphere" };
        m.vertices = vertices.ToArray();
        m.normals = normals.ToArray();
        m.uv = uv.ToArray();
        m.triangles = triangles.ToArray();
        return m;

        void Add(int i, int j, int k)
        {
            Vector3 p = vertices[i], q = vertices[j], w = vertices[k];
            Vector3 face = Vector3.Cross(q - p, w - p);
            if (face.sqrMagnitude < 1e-12f) return;
            // Outward when the face's normal agrees with the direction from the centre.
            if (Vector3.Dot(face, p + q + w) < 0f) (j, k) = (k, j);
            triangles.Add(i);
            triangles.Add(j);
            triangles.Add(k);
        }
    }
}
