/*
 * Darkens a camera's rendered image where nearby geometry blocks ambient light. Awake makes the
 * material and finds the camera; OnEnable and OnDisable then rely on that camera to switch its
 * depth-and-normals texture on and off. OnCameraImage does the work for each image: it refreshes
 * the kernel, uploads the settings and passes the occlusion between two temporary textures before
 * writing the destination. One material serves every pass, so a property must be set before the
 * blit that reads it.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Random = Quorvane.Engine.Random;

/// <summary>
/// Screen-space ambient occlusion on a camera, from its depth-and-normals texture: occlusion from
/// a hemisphere kernel (pass 0), two bilateral blurs across and down (pass 1), composited over
/// the image (pass 2), optionally at a power-of-two fraction of the size. Main thread.
/// </summary>
public class ScreenSpaceAO : ScriptBehaviour
{
    private const string ShaderName = "ImageEffects/ScreenSpaceAO";

    public Material ssaoMaterial;
    public Camera currentCamera;
    public List<Vector4> sampleKernelList = new();
    public float DepthBiasValue = 0.002f;
    public float SampleKernelRadius = 1f;
    public int SampleKernelCount = 16;
    public float AOStrength = 1f;
    public int DownSample;
    public int BlurRadius = 1;
    public float BilaterFilterStrength = 0.2f;
    public bool OnlyShowAO;
    public bool is_GenerateAO = true;
    public bool is_BilateralFilter1 = true;
    public bool is_BilateralFilter2 = true;
    public bool is_Composite = true;

    protected override void Awake()
    {
        Shader shader = Shader.Find(ShaderName);
        // If the shader is not found the material stays null, and OnCameraImage copies the image
        // through unchanged.
        if (shader != null) ssaoMaterial = new Material(shader) { hideFlags = HideFlags.DontSave };
        currentCamera = GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        if (currentCamera != null) currentCamera.depthTextureMode |= DepthTextureMode.DepthNormals;
    }

    protected override void OnDisable()
    {
        // Clears just this one bit, so other depth modes set on the camera stay on.
        if (currentCamera != null) currentCamera.depthTextureMode &= ~DepthTextureMode.DepthNormals;
    }

    /// <summary>
    /// Rebuilds the kernel when its length is not <see cref="SampleKernelCount"/>: random points of the
    /// upper half, normalised with w, scaled from 0.01 outwards by the square of their index.
    /// </summary>
    public void GenerateAOSampleKernel()
    {
        // Comparing counts alone keeps the same random points from frame to frame, so the pattern
        // does not flicker.
        if (SampleKernelCount == sampleKernelList.Count) return;
        sampleKernelList.Clear();
        for (int i = 0; i < SampleKernelCount; i++)
        {
            // With w at 1 during normalisation, xyz ends up shorter than 1: (1, 0, 0, 1) becomes
            // about (0.71, 0, 0, 0.71).
            var v = new Vector4(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(0f, 1f), 1f);
            v = v.normalized;
            float f = (float)i / SampleKernelCount;
            // Squaring crowds the samples near the centre: of 16, index 0 scales by 0.01, index 8
            // by 0.2575 and index 15 by about 0.88.
            v *= 0.01f + (1f - 0.01f) * f * f;
            sampleKernelList.Add(v);
        }
    }

    protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        if (ssaoMaterial == null || currentCamera == null)
        {
            Blitter.Blit(source, destination);
            return;
        }
        GenerateAOSampleKernel();
        // Each step halves both sides: at 1920 x 1080, a DownSample of 2 gives 480 x 270.
        int shift = DownSample & 31;
        int w = source.width >> shift, h = source.height >> shift;
        RenderTexture a = RenderTexture.GetTemporary(w, h, 0);
        ssaoMaterial.SetMatrix("_InverseProjectionMatrix", currentCamera.projectionMatrix.inverse);
        ssaoMaterial.SetFloat("_DepthBiasValue", DepthBiasValue);
        ssaoMaterial.SetVectorArray("_SampleKernelArray", sampleKernelList.ToArray());
        ssaoMaterial.SetFloat("_SampleKernelCount", sampleKernelList.Count);
        ssaoMaterial.SetFloat("_AOStrength", AOStrength);
        ssaoMaterial.SetFloat("_SampleKeneralRadius", SampleKernelRadius);
        if (is_GenerateAO) Blitter.Blit(source, a, ssaoMaterial, 0);
        RenderTexture b = RenderTexture.GetTemporary(w, h, 0);
        ssaoMaterial.SetFloat("_BilaterFilterFactor", 1f - BilaterFilterStrength);
        ssaoMaterial.SetVector("_BlurRadius", new Vector4(BlurRadius, 0f, 0f, 0f));
        if (is_BilateralFilter1) Blitter.Blit(a, b, ssaoMaterial, 1);
        // Set only after the first blur has run, because both directions use the same property.
        ssaoMaterial.SetVector("_BlurRadius", new Vector4(0f, BlurRadius, 0f, 0f));
        if (OnlyShowAO)
        {
            // The second blur writes straight to the destination here, whatever
            // is_BilateralFilter2 and is_Composite say.
            Blitter.Blit(b, destination, ssaoMaterial, 1);
        }
        else
        {
            // Blurs back into a, the texture the composite reads as _AOTex.
            if (is_BilateralFilter2) Blitter.Blit(b, a, ssaoMaterial, 1);
            ssaoMaterial.SetTexture("_AOTex", a);
            if (is_Composite) Blitter.Blit(source, destination, ssaoMaterial, 2);
            else Blitter.Blit(source, destination);
        }
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
