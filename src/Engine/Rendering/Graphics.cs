namespace Quorvane.Engine.Rendering;

/// <summary>
/// Meshes drawn without a renderer: <see cref="DrawMesh(Mesh, Matrix4x4, Material, int, Camera, int, MaterialPropertyBlock)"/>
/// queues a mesh for this frame (for every camera that sees the layer, or one camera only), drawn
/// among the renderers by its material's queue; the queue empties at the frame's end.
/// <see cref="DrawMeshNow"/> draws at once with the pass chosen by <see cref="Material.SetPass"/>.
/// Main thread.
/// </summary>
public static class Graphics
{
    internal struct QueuedMesh
    {
        public Mesh Mesh;
        public Matrix4x4 Matrix;
        public Material Material;
        public int Layer;
        public Camera Camera;
        public int SubMesh;
        public MaterialPropertyBlock Block;
        public bool HasBlock;
    }

    private static QueuedMesh[] s_queue = new QueuedMesh[16];
    private static int s_count;
    private static readonly List<MaterialPropertyBlock> s_blocks = new();
    private static Material s_passMaterial;
    private static int s_pass;

    static Graphics()
    {
        EngineResets.Register(Reset);
    }

    internal static ReadOnlySpan<QueuedMesh> Queue => new(s_queue, 0, s_count);

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera camera = null,
        int submeshIndex = 0, MaterialPropertyBlock properties = null) =>
        DrawMesh(mesh, Matrix4x4.TRS(position, rotation, Vector3.one), material, layer, camera, submeshIndex, properties);

    /// <summary>Queues the mesh for this frame; a null mesh or material is refused with an error.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera camera = null, int submeshIndex = 0,
        MaterialPropertyBlock properties = null)
    {
        EngineThread.Assert("Graphics.DrawMesh");
        if (!Object.Alive(mesh) || !Object.Alive(material))
        {
            Debug.LogError("Graphics.DrawMesh: " + (Object.Alive(mesh) ? "the material" : "the mesh") + " is null");
            return;
        }
        if (s_count == s_queue.Length) Array.Resize(ref s_queue, s_queue.Length * 2);
        ref QueuedMesh q = ref s_queue[s_count];
        q.Mesh = mesh;
        q.Matrix = matrix;
        q.Material = material;
        q.Layer = layer;
        q.Camera = camera;
        q.SubMesh = submeshIndex;
        q.HasBlock = properties is { isEmpty: false };
        if (q.HasBlock)
        {
            while (s_blocks.Count <= s_count) s_blocks.Add(new MaterialPropertyBlock());
            q.Block = s_blocks[s_count];
            q.Block.Values.CopyFrom(properties.Values);
        }
        else
        {
            q.Block = null;
        }
        s_count++;
    }

    /// <summary>Draws the mesh now into the current target with the material and pass of the last <see cref="Material.SetPass"/>.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int materialIndex = 0)
    {
        EngineThread.Assert("Graphics.DrawMeshNow");
        IGraphicsDevice device = RenderContext.Device;
        if (device == null || !Object.Alive(mesh)) return;
        if (!Object.Alive(s_passMaterial))
        {
            Debug.LogError("Graphics.DrawMeshNow: no material pass is set (Material.SetPass)");
            return;
        }
        Camera cam = Camera.current;
        Matrix4x4 view = cam != null ? cam.worldToCameraMatrix : Matrix4x4.identity;
        Matrix4x4 proj = cam != null ? cam.projectionMatrix : Matrix4x4.identity;
        RenderLoop.DrawMeshParts(device, mesh, materialIndex, s_passMaterial, s_pass, matrix, view, proj, null, null, mesh.name);
    }

    /// <summary>Copies with a material's passes (<see cref="Blitter.Blit(Texture, RenderTexture, Material, int)"/>).</summary>
    public static void Blit(Texture source, RenderTexture dest, Material material, int pass = -1) => Blitter.Blit(source, dest, material, pass);

    public static void Blit(Texture source, RenderTexture dest) => Blitter.Blit(source, dest);

    internal static void SetImmediatePass(Material material, int pass)
    {
        s_passMaterial = material;
        s_pass = pass;
    }

    /// <summary>Empties the queue (the frame's end).</summary>
    internal static void ClearQueue()
    {
        Array.Clear(s_queue, 0, s_count);
        s_count = 0;
    }

    private static void Reset()
    {
        ClearQueue();
        s_blocks.Clear();
        s_passMaterial = null;
    }
}
