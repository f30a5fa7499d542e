/*
 * Checks the camera's matrices, its conversions between screen, viewport and world, and the static
 * camera lists against hand-computed numbers. The host is created at 1000 x 500, so a full-window
 * camera has an aspect of 2, and many expected values depend on that. These tests only read
 * properties and call conversions; none of them steps a frame. Near and Rows compare within a
 * tolerance because the values pass through trigonometry and matrix inversion.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

public sealed class CameraTests : HostedTest
{
    private const float Eps = 2e-3f;

    public CameraTests() : base(new EngineOptions { FixedStep = 0.02f, Width = 1000, Height = 500 })
    {
    }

    private static Camera NewCamera(string name = "Camera")
    {
        var o = new SceneObject(name);
        return o.AddComponent<Camera>();
    }

    private static void Near(float expected, float actual, float eps = Eps) =>
        Assert.True(MathF.Abs(expected - actual) < eps, "expected " + expected + " got " + actual);

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True((expected - actual).magnitude < eps, "expected " + expected + " got " + actual);

    /// <summary>
    /// Takes the expected values as they read on the page, row by row, so the translation is the
    /// fourth number of each of the first three rows.
    /// </summary>
    private static void Rows(Matrix4x4 m, params float[] rowMajor)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++) Near(rowMajor[r * 4 + c], m[r, c], 1e-4f);
        }
    }

    [Fact]
    public void TheViewMatrixLooksDownMinusZFromTheCameraPose()
    {
        Camera cam = NewCamera();
        cam.transform.position = new Vector3(1, 2, 3);
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        // The scale must leave no trace in the view matrix: the rows expected below are all of
        // unit length.
        cam.transform.localScale = new Vector3(5, 5, 5);

        // Right is world -z, up is +y, forward is +x; view z is minus the distance along forward.
        Rows(cam.worldToCameraMatrix,
            0, 0, -1, 3,
            0, 1, 0, -2,
            -1, 0, 0, 1,
            0, 0, 0, 1);
        // The point lies 10 units along +x, the camera's forward, so it lands on the view axis at
        // z = -10.
        Near(new Vector3(0, 0, -10), cam.worldToCameraMatrix.MultiplyPoint3x4(new Vector3(11, 2, 3)));
        Near(new Vector3(11, 2, 3), cam.cameraToWorldMatrix.MultiplyPoint3x4(new Vector3(0, 0, -10)));
    }

    [Fact]
    public void ProjectionsAreGlStyleFromTheCameraValues()
    {
        Camera cam = NewCamera();
        cam.fieldOfView = 90f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 101f;
        Assert.Equal(2f, cam.aspect);
        // With tan 45 = 1 the y scale is 1 and the x scale 1 / 2. Depth uses -(101 + 1) / 100 =
        // -1.02 and -2 * 101 * 1 / 100 = -2.02.
        Rows(cam.projectionMatrix,
            0.5f, 0, 0, 0,
            0, 1, 0, 0,
            0, 0, -1.02f, -2.02f,
            0, 0, -1, 0);

        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100.5f;
        // The half height is 5 and the half width 10, giving 0.2 and 0.1. Depth uses -2 / 100 =
        // -0.02 and -(100.5 + 0.5) / 100 = -1.01.
        Rows(cam.projectionMatrix,
            0.1f, 0, 0, 0,
            0, 0.2f, 0, 0,
            0, 0, -0.02f, -1.01f,
            0, 0, 0, 1);

        // An aspect set by hand narrows the half width to 5, so m00 becomes 1 / 5; resetting
        // returns to the window's 2.
        cam.aspect = 1f;
        Near(0.2f, cam.projectionMatrix.m00);
        cam.ResetAspect();
        Near(0.1f, cam.projectionMatrix.m00);
    }

    [Fact]
    public void SetMatricesOverrideTheComputedOnesUntilReset()
    {
        Camera cam = NewCamera();
        Matrix4x4 custom = Matrix4x4.Translate(new Vector3(1, 2, 3));
        cam.worldToCameraMatrix = custom;
        cam.projectionMatrix = Matrix4x4.identity;
        // Moving the camera after the override shows that the pose no longer feeds the matrix; the
        // -50 after the reset shows that it does again.
        cam.transform.position = new Vector3(50, 0, 0);
        Assert.Equal(custom, cam.worldToCameraMatrix);
        Assert.Equal(Matrix4x4.identity, cam.projectionMatrix);
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        Near(-50f, cam.worldToCameraMatrix.m03);
        // The identity holds 0 here, while a computed perspective matrix holds -1, so this tells
        // the two apart.
        Near(-1f, cam.projectionMatrix.m32);
    }

    [Fact]
    public void AWorldPointLandsOnTheHandComputedPixel()
    {
        Camera cam = NewCamera();
        cam.fieldOfView = 90f;
        // Screen 1000 x 500: aspect 2, so x/z is scaled by 1/2 and y/z by 1.
        Near(new Vector3(625, 375, 10), cam.WorldToScreenPoint(new Vector3(5, 5, 10)));
        Near(new Vector3(0.625f, 0.75f, 10), cam.WorldToViewportPoint(new Vector3(5, 5, 10)));

        cam.orthographic = true;
        cam.orthographicSize = 10f;
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half: 500 x 500 pixels showing 20 x 20 world units.
        Near(new Vector3(750 + 125, 250 + 125, 4), cam.WorldToScreenPoint(new Vector3(5, 5, 4)));
        Assert.Equal(new Rect(500, 0, 500, 500), cam.pixelRect);
        Assert.Equal(500, cam.pixelWidth);
    }

    /// <summary>
    /// Each row is: orthographic, position x, y, z, pitch, yaw, and the width of the camera's
    /// rectangle as a fraction of the window.
    /// </summary>
    public static IEnumerable<object[]> Poses => new[]
    {
        new object[] { false, 0f, 0f, 0f, 0f, 0f, 1f },
        new object[] { false, 3f, -2f, 7f, 20f, 135f, 0.5f },
        new object[] { true, 0f, 0f, -10f, 0f, 0f, 1f },
        new object[] { true, 5f, 1f, 2f, -30f, 60f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenAndWorldPointsRoundTrip(bool ortho, float x, float y, float z, float pitch, float yaw, float rectWidth)
    {
        Camera cam = NewCamera();
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        // The rectangle sits against the right edge. At width 0.5 it starts at pixel 500, so the
        // points at x = 10 and x = 400 fall outside it and must still round trip.
        cam.rect = new Rect(1f - rectWidth, 0f, rectWidth, 1f);
        cam.transform.position = new Vector3(x, y, z);
        cam.transform.eulerAngles = new Vector3(pitch, yaw, 0);
        var points = new[] { new Vector3(10, 20, 7.5f), new Vector3(400, 100, 30), new Vector3(900, 480, 2) };
        foreach (Vector3 s in points)
        {
            Vector3 world = cam.ScreenToWorldPoint(s);
            Near(s, cam.WorldToScreenPoint(world), 0.02f);
            // The z of a screen point is measured along forward, not along the line from the
            // camera to the point.
            Near(s.z, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 0.01f);

            Ray ray = cam.ScreenPointToRay(s);
            // Rays start on the near plane, not at the camera's position.
            Near(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 0.01f);
            // Projecting the point onto the ray and walking that far returns the same point only
            // if the ray passes through it.
            float along = Vector3.Dot(world - ray.origin, ray.direction);
            Near(world, ray.GetPoint(along), 0.02f);

            Vector3 vp = cam.ScreenToViewportPoint(s);
            Near(s, cam.ViewportToScreenPoint(vp));
            Near(world, cam.ViewportToWorldPoint(vp), 0.02f);
            Ray vray = cam.ViewportPointToRay(vp);
            Near(ray.origin, vray.origin);
        }
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraAndAllCamerasGoByDepth()
    {
        Camera a = NewCamera("A");
        a.depth = 5;
        Camera b = NewCamera("B");
        b.depth = -1;
        b.tag = Camera.MainCameraTag;
        Camera c = NewCamera("C");
        c.depth = 5;
        c.tag = Camera.MainCameraTag;
        Camera off = NewCamera("Off");
        off.enabled = false;

        Assert.Same(b, Camera.main);
        // Cameras a and c tie at depth 5 and are expected in the order they were created; the
        // disabled one is left out.
        Assert.Equal(new[] { b, a, c }, Camera.allCameras);
        b.sceneObject.SetActive(false);
        Assert.Same(c, Camera.main);
        Assert.Equal(new[] { a, c }, Camera.allCameras);
        // The object is destroyed at once, so the very next line already finds no tagged camera.
        Object.DestroyNow(c.sceneObject);
        Assert.Null(Camera.main);
        Assert.Null(Camera.current);
    }
}
