namespace Quorvane.Engine.Rendering;

/// <summary>
/// "Engine/DepthNormals": what a camera with <see cref="DepthTextureMode.DepthNormals"/> draws its
/// opaque objects with into "_CameraDepthNormalsTexture". Each texel holds the surface's view-space
/// normal and its distance in front of the camera over the far plane's: r and g are the normal's
/// x and y scaled from −1..1 to 0..1 (the normal faces the camera, so z = sqrt(1 − x² − y²)), b and
/// a the distance in two 8-bit steps (distance = b + a / 255). Where nothing was drawn the texture
/// holds (0.5, 0.5, 1, 1): a normal facing the camera at the far plane.
/// </summary>
internal static class DepthNormalsShader
{
    public const string Name = "Engine/DepthNormals";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixV;
        uniform vec4 _ProjectionParams;
        out vec3 viewNormal;
        out float depth01;
        void main()
        {
            vec3 worldNormal = vertexNormal * mat3(_WorldToObject);
            viewNormal = mat3(_MatrixV) * worldNormal;
            vec4 view = _MatrixV * (_ObjectToWorld * vec4(vertexPosition, 1.0));
            depth01 = -view.z / max(_ProjectionParams.z, 0.0001);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 viewNormal;
        in float depth01;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(viewNormal);
            float d = clamp(depth01, 0.0, 1.0);
            // The high step rounds down so that high + low / 255 stays within one low step of d.
            float high = floor(d * 255.0) / 255.0;
            float low = clamp((d - high) * 255.0, 0.0, 1.0);
            finalColor = vec4(n.xy * 0.5 + 0.5, high, low);
        }
        """;

    public static Shader Create() =>
        new(Name, Array.Empty<ShaderProperty>(), new Dictionary<string, string> { ["RenderType"] = "Opaque" },
            new[] { new SubShader(0, new[] { new ShaderPass("DEPTHNORMALS", RenderState.Opaque, Vertex, Fragment, null) }) });
}
