/*
 * Draws a fog over the camera's picture with a single shader pass. OnEnable gathers the camera,
 * the light's direction and colour and a new material, or switches the component off if something
 * is missing; OnDisable drops the camera and material again. For each image, OnCameraImage has
 * SetRay compute the view's corner rays, passes all settings to the material and draws. Settings
 * changed at run time therefore take effect with the next image, without another call.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A ray-marched height fog lit by a directional light, on a camera: the shader marches the four
/// frustum-corner rays ("_FourRay") between the start and end distances. Without light, shader or
/// camera the component switches itself off; without a material the image passes unchanged.
/// Main thread.
/// </summary>
public class PostEffectsVolumeFog : ScriptBehaviour
{
    /// <summary>
    /// Pi / 180, since the field of view is in degrees and MathF.Tan expects radians.
    /// </summary>
    private const float DegToRad = 0.017453292f;

    public Shader fogShader;
    public Material fogMaterial;
    public Light dirLight;
    public Vector4 lightDir;
    public Color LightColor = new(1f, 1f, 1f, 1f);
    public float LightIntensity = 1f;
    public int stepNum = 100;
    public Color fogColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public float fogBlock = 1f;
    public float startDistance = 2f;
    public float endDistance = 300f;
    public float maxHeight = 50f;
    public float densityInstence = 0.6f;
    public float moveSpeed = 0.1f;
    public int cloudNoiseIter = 3;
    /// <summary>
    /// x is sent as "_minCloud" and y as "_maxCloud".
    /// </summary>
    public Vector2 cloudDenAdjust = new(0f, 1f);
    public float HenyeyGreenSteinG = 0.6f;
    public Camera mainCamera;

    protected override void OnEnable()
    {
        mainCamera = GetComponent<Camera>();
        if (dirLight != null && fogShader != null && fogShader.isSupported && mainCamera != null)
        {
            Vector3 f = dirLight.transform.forward;
            // The direction is read from the light only here, unlike its colour, so a light turned
            // later shows only after enabling again or writing lightDir. The 0 in w marks a
            // direction rather than a point.
            lightDir = new Vector4(f.x, f.y, f.z, 0f);
            LightColor = dirLight.color;
            fogMaterial = new Material(fogShader) { hideFlags = HideFlags.DontSave };
            mainCamera.depthTextureMode |= DepthTextureMode.Depth;
        }
        else
        {
            // Nothing here retries, so after supplying the missing light or shader the component
            // has to be enabled again.
            enabled = false;
        }
    }

    protected override void OnDisable()
    {
        mainCamera = null;
        // A null material is what makes OnCameraImage fall back to a plain copy.
        fogMaterial = null;
    }

    /// <summary>
    /// The four frustum-corner rays at the near plane, each scaled by |corner| / near, as the rows of
    /// "_FourRay": bottom-left, bottom-right, top-right, top-left.
    /// </summary>
    public void SetRay()
    {
        // Needs both mainCamera and fogMaterial, which OnEnable sets together; OnCameraImage
        // checks the material before calling.
        Transform t = mainCamera.transform;
        float near = mainCamera.nearClipPlane;
        // Half the height of the near plane: near 1 and a 90 degree field of view give 1.
        float h = near * MathF.Tan(mainCamera.fieldOfView * 0.5f * DegToRad);
        Vector3 up = t.up * h, right = t.right * (h * mainCamera.aspect), forward = t.forward * near;
        Vector3 topLeft = forward + up - right, topRight = forward + up + right;
        Vector3 bottomLeft = forward - up - right, bottomRight = forward - up + right;
        // One factor serves all four corners because they are equally far from the camera. With
        // near 1, 90 degrees and aspect 1, a corner is 1.732 long, so s is 1.732 and the scaled
        // ray is 3 long.
        float s = topLeft.magnitude / near;
        Matrix4x4 rays = Matrix4x4.identity;
        // The shader depends on this row order; changing it would give screen corners the wrong
        // rays.
        rays.SetRow(0, Row(bottomLeft * s));
        rays.SetRow(1, Row(bottomRight * s));
        rays.SetRow(2, Row(topRight * s));
        rays.SetRow(3, Row(topLeft * s));
        fogMaterial.SetMatrix("_FourRay", rays);
    }

    private static Vector4 Row(Vector3 v) => new(v.x, v.y, v.z, 0f);

    protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        if (fogMaterial == null)
        {
            Blitter.Blit(source, destination);
            return;
        }
        // Computed again for each image, as the camera may have turned or changed its field of
        // view or aspect since the last one.
        SetRay();
        fogMaterial.SetVector("_lightDir", lightDir);
        fogMaterial.SetColor("_fogColor", fogColor);
        fogMaterial.SetFloat("_lightIntensity", LightIntensity);
        // While the light exists, its colour overwrites a LightColor set by hand; once it is gone,
        // the last colour stays in use. Brightness comes from LightIntensity, not from the light.
        if (dirLight != null) LightColor = dirLight.color;
        fogMaterial.SetColor("_lightColor", LightColor);
        fogMaterial.SetFloat("_cloudSize", fogBlock);
        fogMaterial.SetFloat("_moveSpeed", moveSpeed);
        fogMaterial.SetFloat("_startDistance", startDistance);
        fogMaterial.SetFloat("_rayDistance", endDistance);
        fogMaterial.SetInt("_stepNum", stepNum);
        fogMaterial.SetFloat("_maxHeight", maxHeight);
        fogMaterial.SetFloat("_densityInstence", densityInstence);
        fogMaterial.SetFloat("_minCloud", cloudDenAdjust.x);
        fogMaterial.SetFloat("_maxCloud", cloudDenAdjust.y);
        fogMaterial.SetInt("_cloudFra", cloudNoiseIter);
        fogMaterial.SetFloat("_g", HenyeyGreenSteinG);
        Blitter.Blit(source, destination, fogMaterial);
    }
}
