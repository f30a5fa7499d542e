/*
 * Builds the engine scene for the mesh benchmark: camera, light and a centred grid of cubes that
 * share one mesh and cycle through the materials. Positions and Colors are public so that
 * BareMeshLoop can draw the same cubes. Warm runs frames on the host, and Dispose destroys the
 * objects collected in m_made.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Bench.Render;

/// <summary>
/// The engine's side of the mesh benchmark: a camera, a directional light and a grid of small cubes
/// in front of it, every one visible, their materials the engine's Diffuse shader in ten colours.
/// </summary>
internal sealed class MeshScene : IDisposable
{
    /// <summary>
    /// Holds the camera, the light and the grid root; the cubes are not listed but are children of
    /// the root.
    /// </summary>
    private readonly List<Object> m_made = new();

    public MeshScene(int count, int materialCount)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -20);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(40, 30, 0);
        m_made.Add(cam.sceneObject);
        m_made.Add(sun.sceneObject);
        Materials = new Material[materialCount];
        Colors = new Color[materialCount];
        for (int m = 0; m < materialCount; m++)
        {
            // Dividing by the count spaces the hues evenly and stops short of 1, which would be
            // the same red as 0.
            Colors[m] = Color.HSVToRGB(m / (float)materialCount, 0.6f, 0.9f);
            Materials[m] = new Material(Shader.Find("Engine/Diffuse")) { name = "m" + m, color = Colors[m] };
        }
        Mesh cube = PrimitiveMeshes.Cube();
        Positions = new Vector3[count];
        var root = new SceneObject("grid");
        m_made.Add(root);
        // Makes the grid about 1.8 times as wide as high: 1,000 cubes give 43 columns and 24 rows.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count * 1.8f));
        for (int i = 0; i < count; i++)
        {
            int col = i % columns, row = i / columns;
            int rows = (count + columns - 1) / columns;
            // Subtracting half the span centres the grid: with 43 columns x runs from -11.55 to
            // 11.55. The last term scatters depth in steps of 0.8, so cubes 0, 1 and 2 get 0, 7.2
            // and 6.4.
            var p = new Vector3((col - (columns - 1) / 2f) * 0.55f, (row - (rows - 1) / 2f) * 0.55f, (i * 7919 % 10) * 0.8f);
            Positions[i] = p;
            var o = new SceneObject("cube" + i);
            o.transform.SetParent(root.transform, false);
            o.transform.localPosition = p;
            o.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            o.AddComponent<MeshFilter>().sharedMesh = cube;
            o.AddComponent<MeshRenderer>().sharedMaterial = Materials[i % materialCount];
        }
    }

    public Material[] Materials { get; }
    public Color[] Colors { get; }
    public Vector3[] Positions { get; }

    public void Warm(EngineHost host, int frames) => host.RunFrames(frames);

    public void Dispose()
    {
        foreach (Object o in m_made) Object.DestroyNow(o);
    }
}
