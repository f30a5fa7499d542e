using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>Small scenes of colliders whose answers are worked out by hand in the tests.</summary>
internal static class PhysicsScene
{
    public const int BlockView = 10;

    public static T Add<T>(string name, Vector3 position, int layer = 0)
        where T : Collider
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        return o.AddComponent<T>();
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var box = Add<BoxCollider>(name, position, layer);
        box.size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var sphere = Add<SphereCollider>(name, position, layer);
        sphere.radius = radius;
        return sphere;
    }

    /// <summary>A square of two triangles in the plane z = 0 of its object, 2 * half on a side.</summary>
    public static Mesh Quad(float half)
    {
        var mesh = new Mesh { name = "quad" };
        mesh.vertices = new[]
        {
            new Vector3(-half, -half, 0f), new Vector3(half, -half, 0f), new Vector3(half, half, 0f), new Vector3(-half, half, 0f),
        };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }
}
