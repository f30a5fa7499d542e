using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// One ground warning: a flat mesh in its own frame (x right, z forward, y = 0), built at its
/// first draw and kept while it is pooled, and the warning material the scripts hand over. Each
/// drawn frame it shows the texture column at its progress (the texture's u offset) and is drawn
/// once at its place, turned to face its direction. Shapes override the mesh building and the
/// draw. Main thread.
/// </summary>
public class SkillAlarmIns
{
    private static readonly int s_mainTexSt = Shader.PropertyToID("_MainTex_ST");

    public EAlarmType theAlarmType;
    public float miniDis;
    public float maxDis;
    public float width;
    public Vector3 pos;
    public Vector3 dir;
    public float startTime;
    public float lastTime;
    public Vector3[] points;
    public Vector2[] uvs;
    public int[] indexs;
    public Mesh mesh;
    public Material mat;

    // Each warning draws its own progress even when they share the scripts' one material.
    private MaterialPropertyBlock m_block;

    /// <summary>Starts the pooled warning again at a new place and direction.</summary>
    public virtual void Reused(ShowAlarmRequest request)
    {
        startTime = Time.time;
        pos = request.pos;
        dir = request.dir;
    }

    public virtual void CreateAlarm()
    {
    }

    public virtual void CreateVector3()
    {
    }

    public virtual void CreateVectorIndex()
    {
    }

    public virtual void CreateUV()
    {
    }

    /// <summary>Draws the warning this frame; returns its progress (1 when it cannot be drawn).</summary>
    public virtual float DrawAlarm() => 1f;

    /// <summary>Destroys the mesh and forgets the material (which belongs to the scripts).</summary>
    public virtual void Destroy()
    {
        if (mesh != null) Quorvane.Engine.Object.DestroyNow(mesh);
        mesh = null;
        mat = null;
    }

    /// <summary>Builds the engine mesh from the points, texture coordinates and triangles once; then its bounds and normals.</summary>
    public void SetMesh()
    {
        if (mesh == null)
        {
            mesh = new Mesh { name = "SkillAlarm " + theAlarmType };
            mesh.vertices = points ?? Array.Empty<Vector3>();
            mesh.uv = uvs ?? Array.Empty<Vector2>();
            mesh.triangles = indexs ?? Array.Empty<int>();
        }
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }

    /// <summary>Asks the scripts for the warning material ("ResMgr.LoadMatAsset" with "AlarmMat" and "UI"); kept only when it is a material.</summary>
    public void SetMat() => mat = Util.CallMethod("ResMgr.LoadMatAsset", "AlarmMat", "UI") as Material;

    /// <summary>Queues the mesh for this frame, for the main camera, at its place facing its direction.</summary>
    public void DrawMesh()
    {
        if (mesh == null || mat == null) return;
        m_block ??= new MaterialPropertyBlock();
        m_block.SetVector(s_mainTexSt, mat.GetVector(s_mainTexSt));
        Graphics.DrawMesh(mesh, pos, Quaternion.LookRotation(dir, Vector3.up), mat, 0, Camera.main, 0, m_block);
    }

    /// <summary>The shared draw of the shapes: mesh at first use, material, progress as the texture's u offset, the draw.</summary>
    protected float DrawShape()
    {
        if (mesh == null) CreateAlarm();
        if (mat == null) SetMat();
        if (mat == null) return 1f;
        float p = (Time.time - startTime) / lastTime;
        // 0 / 0 in the frame a zero-length warning starts: it finishes in the next.
        if (float.IsNaN(p)) p = 0.001f;
        p = Math.Clamp(p, 0.001f, 0.999f);
        mat.SetTextureOffset("_MainTex", new Vector2(p, 0f));
        DrawMesh();
        return p;
    }

    /// <summary>The built-in part of a shape's creation: points, triangles, texture coordinates, then the mesh.</summary>
    protected void BuildShape()
    {
        CreateVector3();
        CreateVectorIndex();
        CreateUV();
        SetMesh();
    }
}
