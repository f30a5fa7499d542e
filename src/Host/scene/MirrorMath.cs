using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>The planar reflection's matrices, shared by both mirror kinds.</summary>
public static class MirrorMath
{
    /// <summary>
    /// The reflection about the plane of unit normal <paramref name="n"/> and offset <paramref name="d"/>
    /// (the points x with n·x + d = 0), for column vectors.
    /// </summary>
    public static Matrix4x4 Reflection(Vector3 n, float d)
    {
        Matrix4x4 m = Matrix4x4.identity;
        m.m00 = 1f - 2f * n.x * n.x;
        m.m01 = -2f * n.x * n.y;
        m.m02 = -2f * n.x * n.z;
        m.m03 = -2f * d * n.x;
        m.m10 = -2f * n.y * n.x;
        m.m11 = 1f - 2f * n.y * n.y;
        m.m12 = -2f * n.y * n.z;
        m.m13 = -2f * d * n.y;
        m.m20 = -2f * n.z * n.x;
        m.m21 = -2f * n.z * n.y;
        m.m22 = 1f - 2f * n.z * n.z;
        m.m23 = -2f * d * n.z;
        return m;
    }

    /// <summary>
    /// The plane through <paramref name="position"/> with <paramref name="normal"/> in the camera's view
    /// space, facing the side <paramref name="sideSign"/>: (m.x, m.y, m.z, −q·m).
    /// </summary>
    public static Vector4 CameraSpacePlane(Camera camera, Vector3 position, Vector3 normal, float sideSign)
    {
        Matrix4x4 w2c = camera.worldToCameraMatrix;
        Vector3 q = w2c.MultiplyPoint(position);
        Vector3 m = w2c.MultiplyVector(normal).normalized * sideSign;
        return new Vector4(m.x, m.y, m.z, -Vector3.Dot(q, m));
    }

    /// <summary>
    /// Points <paramref name="mirror"/> at the world behind the plane as <paramref name="viewer"/> sees
    /// it: its view is the viewer's after <paramref name="reflection"/>, its near plane the given
    /// camera-space plane, its pose the viewer's reflected (turned only about y and z).
    /// </summary>
    public static void Aim(Camera mirror, Camera viewer, in Matrix4x4 reflection, Vector3 planePoint, Vector3 planeNormal)
    {
        mirror.worldToCameraMatrix = viewer.worldToCameraMatrix * reflection;
        Vector4 clip = CameraSpacePlane(mirror, planePoint, planeNormal, 1f);
        mirror.projectionMatrix = viewer.CalculateObliqueMatrix(clip);
        Transform v = viewer.transform, t = mirror.transform;
        t.position = reflection.MultiplyPoint(v.position);
        Vector3 angles = v.eulerAngles;
        t.eulerAngles = new Vector3(0f, angles.y, angles.z);
    }

    /// <summary>Renders the camera with the culling direction flipped (a reflection turns the triangles' winding over).</summary>
    public static void RenderMirrored(Camera camera)
    {
        bool inverted = GL.invertCulling;
        GL.invertCulling = !inverted;
        try
        {
            camera.Render();
        }
        finally
        {
            GL.invertCulling = inverted;
        }
    }
}
