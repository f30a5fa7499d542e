/*
 * Draws the cubes of a MeshScene with plain raylib calls, to give a time the engine's rendering
 * can be compared with. The constructor copies colours and positions out of the scene and uploads
 * mesh, shader and light values once; Frame then only issues draws, and Frames repeats it.
 * raylib's window and graphics context must exist from construction until Dispose has run.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector3 = System.Numerics.Vector3;

namespace Quorvane.Bench.Render;

/// <summary>
/// The reference the engine's mesh drawing is measured against: raylib's own 3D path (a camera
/// mode, DrawMesh per cube with one of ten materials) drawing the same cubes with the same
/// Lambert lighting, in the engine's window.
/// </summary>
internal sealed unsafe class BareMeshLoop : IDisposable
{
    /// <summary>
    /// raylib finds vertexPosition, vertexNormal, mvp, matNormal and colDiffuse by these names when
    /// it loads the shader, and DrawMesh fills them in, so renaming one breaks the drawing. The
    /// normal gets w = 0 to keep translation out of it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main()
        {
            normal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec4 lightDir;
        uniform vec4 ambient;
        out vec4 finalColor;
        void main()
        {
            float l = max(dot(normalize(normal), normalize(lightDir.xyz)), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient.rgb + vec3(l)), colDiffuse.a);
        }
        """;

    private readonly Mesh m_mesh;
    private readonly Shader m_shader;
    private readonly Material[] m_materials;
    private readonly System.Numerics.Matrix4x4[] m_transforms;
    private readonly Camera3D m_camera;

    public BareMeshLoop(MeshScene scene)
    {
        m_mesh = RL.GenMeshCube(1f, 1f, 1f);
        m_shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        var light = new System.Numerics.Vector4(0.5f, 0.6f, -0.6f, 0f);
        var ambient = new System.Numerics.Vector4(0.21f, 0.23f, 0.26f, 1f);
        // lightDir and ambient are not among the names raylib binds itself, so they are looked up
        // and set here. Uniform values stay with the shader program, so once is enough.
        RL.SetShaderValue(m_shader, RL.GetShaderLocation(m_shader, "lightDir"), &light, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(m_shader, RL.GetShaderLocation(m_shader, "ambient"), &ambient, ShaderUniformDataType.Vec4);
        m_materials = new Material[scene.Materials.Length];
        for (int m = 0; m < m_materials.Length; m++)
        {
            Material mat = RL.LoadMaterialDefault();
            mat.Shader = m_shader;
            Quorvane.Engine.Color c = scene.Colors[m];
            // The cast truncates: a channel of 0.9 becomes 229.5 and is stored as 229.
            mat.Maps[(int)MaterialMapIndex.Diffuse].Color = new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
            m_materials[m] = mat;
        }
        m_transforms = new System.Numerics.Matrix4x4[scene.Positions.Length];
        for (int i = 0; i < m_transforms.Length; i++)
        {
            Quorvane.Engine.Vector3 p = scene.Positions[i];
            // raymath applies the left matrix first, so the cube is scaled and then moved.
            // Swapped, the position would shrink too: an x of 0.55 would end up at 0.165.
            m_transforms[i] = Raymath.MatrixMultiply(Raymath.MatrixScale(0.3f, 0.3f, 0.3f), Raymath.MatrixTranslate(p.x, p.y, p.z));
        }
        m_camera = new Camera3D(new NVector3(0, 0, -20), new NVector3(0, 0, 0), new NVector3(0, 1, 0), 60f, CameraProjection.Perspective);
    }

    public void Frame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Color(25, 25, 30, 255));
        RL.BeginMode3D(m_camera);
        // The same modulo as in MeshScene gives cube i the same colour on both sides.
        for (int i = 0; i < m_transforms.Length; i++) RL.DrawMesh(m_mesh, m_materials[i % m_materials.Length], m_transforms[i]);
        RL.EndMode3D();
        RL.EndDrawing();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Dispose()
    {
        RL.UnloadShader(m_shader);
        RL.UnloadMesh(m_mesh);
    }
}
