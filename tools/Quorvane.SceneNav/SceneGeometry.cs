/*
 * Flattens a scene template and its mesh files into one vertex list and one index list. Read
 * indexes the objects by id, picks those to include, and for each asks WorldOf for its matrix,
 * then has Append load the mesh and add its triangles. Both lists are shared by all the Append
 * calls, so each mesh's indices are shifted past the vertices already there.
 */
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.SceneNav;

/// <summary>
/// The triangles of a scene template in world space: every object with a mesh filter whose mesh
/// (named by its asset, read from "name.mesh.json" in the mesh folder) is drawn by a renderer, moved by
/// the object's transforms up to the root. Each triangle is turned to face the way its mesh's normals
/// point, so that floors face up for the walkable test whatever the mesh's winding.
/// </summary>
public static class SceneGeometry
{
    public static InputGeometry Read(string templateFile, string meshFolder)
    {
        using JsonDocument template = JsonDocument.Parse(File.ReadAllText(templateFile));
        // Keyed by id so that WorldOf can follow parent ids whatever the order in the file. A
        // repeated id keeps the last object. The elements are views into the template document and
        // can be read only until it is disposed.
        var objects = new Dictionary<int, JsonElement>();
        foreach (JsonElement o in template.RootElement.GetProperty("objects").EnumerateArray())
        {
            objects[o.GetProperty("id").GetInt32()] = o;
        }
        var vertices = new List<float>();
        var triangles = new List<int>();
        foreach (JsonElement o in objects.Values)
        {
            // An inactive object adds no triangles of its own but stays in the dictionary, so its
            // transform still counts for its children.
            if (!o.GetProperty("active").GetBoolean()) continue;
            string mesh = null;
            bool drawn = false;
            foreach (JsonElement c in o.GetProperty("components").EnumerateArray())
            {
                string type = c.GetProperty("type").GetString();
                if (type == "MeshRenderer") drawn = true;
                if (type == "MeshFilter" && c.GetProperty("fields").TryGetProperty("sharedMesh", out JsonElement m))
                {
                    mesh = m.GetProperty("$asset").GetString();
                }
            }
            // Decided only after all components are seen, since the filter and the renderer may
            // come in either order.
            if (mesh == null || !drawn) continue;
            Append(Path.Combine(meshFolder, mesh + ".mesh.json"), WorldOf(o, objects), vertices, triangles);
        }
        return new InputGeometry(vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>
    /// Climbs from the object to its root, putting each ancestor's matrix on the left so that the
    /// child's own transform applies first. A child at x = 1 under a parent at the origin scaled by
    /// 2 lands at x = 2. The climb ends at a negative parent id or one not in the dictionary.
    /// </summary>
    private static Matrix4x4 WorldOf(JsonElement o, Dictionary<int, JsonElement> objects)
    {
        Matrix4x4 m = Matrix4x4.identity;
        for (JsonElement at = o; ; )
        {
            JsonElement t = at.GetProperty("transform");
            float[] p = Floats(t, "pos", 0f, 0f, 0f), r = Floats(t, "rot", 0f, 0f, 0f, 1f), s = Floats(t, "scale", 1f, 1f, 1f);
            m = Matrix4x4.TRS(new Vector3(p[0], p[1], p[2]), new Quaternion(r[0], r[1], r[2], r[3]), new Vector3(s[0], s[1], s[2])) * m;
            int parent = at.GetProperty("parent").GetInt32();
            if (parent < 0 || !objects.TryGetValue(parent, out at)) return m;
        }
    }

    private static float[] Floats(JsonElement t, string name, params float[] fallback) =>
        t.TryGetProperty(name, out JsonElement a) ? a.EnumerateArray().Select(e => e.GetSingle()).ToArray() : fallback;

    private static void Append(string meshFile, Matrix4x4 world, List<float> vertices, List<int> triangles)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(meshFile));
        JsonElement root = doc.RootElement;
        float[] v = root.GetProperty("vertices").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float[] n = root.TryGetProperty("normals", out JsonElement ne) ? ne.EnumerateArray().Select(e => e.GetSingle()).ToArray() : null;
        // Taken before this mesh's points are added: with 24 floats in the list it is 8, so local
        // index 0 becomes 8.
        int first = vertices.Count / 3;
        var points = new Vector3[v.Length / 3];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = world.MultiplyPoint3x4(new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]));
            vertices.Add(points[i].x);
            vertices.Add(points[i].y);
            vertices.Add(points[i].z);
        }
        foreach (JsonElement sub in root.GetProperty("submeshes").EnumerateArray())
        {
            int[] idx = sub.EnumerateArray().Select(e => e.GetInt32()).ToArray();
            // Indices left over after the last full triple are ignored: 7 indices give 2
            // triangles.
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                Vector3 face = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
                // Face and normals are compared in world space, so a mirroring scale, which
                // reverses the winding, is corrected too. Swapping b and c reverses the cross
                // product. Without normals the winding stays as stored.
                if (n != null)
                {
                    Vector3 said = world.MultiplyVector(Normal(n, a) + Normal(n, b) + Normal(n, c));
                    // Recast takes (b - a) x (c - a) as the face's normal.
                    if (Vector3.Dot(face, said) < 0f) (b, c) = (c, b);
                }
                triangles.Add(first + a);
                triangles.Add(first + b);
                triangles.Add(first + c);
            }
        }
    }

    private static Vector3 Normal(float[] n, int i) => new(n[i * 3], n[i * 3 + 1], n[i * 3 + 2]);
}
