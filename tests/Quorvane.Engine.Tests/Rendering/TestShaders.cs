using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>
/// Shaders of the tests, written as built-in resources (".shader.json" with GLSL beside it) into a
/// folder the engine reads them from: full-screen passes (half red, fill, depth as grey), a
/// shader that does not compile, one with keyword sets and one with two levels of detail.
/// </summary>
internal sealed class TestShaders : IDisposable
{
    private const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private readonly TempFolder m_folder = new();

    public TestShaders()
    {
        Write("Shaders/Blit.vert.glsl", BlitVertex);
        Write("Shaders/Mesh.vert.glsl", MeshVertex);
        Write("Shaders/HalfRed.frag.glsl", """
            #version 330
            in vec2 uv;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(c.r * 0.5, c.g, c.b, c.a); }
            """);
        Write("Shaders/Fill.frag.glsl", """
            #version 330
            uniform vec4 _Color;
            out vec4 finalColor;
            void main() { finalColor = _Color; }
            """);
        Write("Shaders/Depth01.frag.glsl", """
            #version 330
            in vec2 uv;
            uniform sampler2D _CameraDepthTexture;
            uniform vec4 _ZBufferParams;
            out vec4 finalColor;
            void main()
            {
                float d = texture(_CameraDepthTexture, uv).r;
                float linear01 = 1.0 / (_ZBufferParams.x * d + _ZBufferParams.y);
                finalColor = vec4(vec3(linear01), 1.0);
            }
            """);
        Write("Shaders/Broken.frag.glsl", """
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0) this is not glsl; }
            """);
        Write("Shaders/Keywords.frag.glsl", """
            #version 330
            out vec4 finalColor;
            void main()
            {
            #if defined(TINT_RED)
                vec3 c = vec3(1.0, 0.0, 0.0);
            #elif defined(TINT_BLUE)
                vec3 c = vec3(0.0, 0.0, 1.0);
            #else
                vec3 c = vec3(0.0, 1.0, 0.0);
            #endif
            #ifdef HALF
                c *= 0.5;
            #endif
                finalColor = vec4(c, 1.0);
            }
            """);
        Write("Shaders/Level.frag.glsl", """
            #version 330
            out vec4 finalColor;
            void main()
            {
            #ifdef HIGH
                finalColor = vec4(1.0, 0.0, 0.0, 1.0);
            #else
                finalColor = vec4(0.0, 1.0, 0.0, 1.0);
            #endif
            }
            """);
        Pass("HalfRed", "Blit.vert", "HalfRed.frag", "\"ztest\": \"always\", \"zwrite\": false, \"cull\": \"off\"");
        Pass("Fill", "Blit.vert", "Fill.frag", "\"ztest\": \"always\", \"zwrite\": false, \"cull\": \"off\"",
            "{\"name\": \"_Color\", \"kind\": \"color\", \"default\": [1, 1, 1, 1]}");
        Pass("Depth01", "Blit.vert", "Depth01.frag", "\"ztest\": \"always\", \"zwrite\": false, \"cull\": \"off\"");
        Pass("Broken", "Mesh.vert", "Broken.frag", "\"cull\": \"off\"");
        Pass("Keywords", "Mesh.vert", "Keywords.frag", "\"cull\": \"off\", \"keywords\": [[\"_\", \"TINT_RED\", \"TINT_BLUE\"], [\"_\", \"HALF\"]]");
        Write("Shaders/Level.shader.json", """
            {"name": "Test/Level", "tags": {"Queue": "Geometry"},
             "subshaders": [
               {"lod": 300, "passes": [{"cull": "off", "defines": ["HIGH"], "vertex": "Mesh.vert", "fragment": "Level.frag"}]},
               {"lod": 100, "passes": [{"cull": "off", "vertex": "Mesh.vert", "fragment": "Level.frag"}]}]}
            """);
        BuiltinResources.folder = m_folder.Path;
    }

    public string Folder => m_folder.Path;

    public void Write(string relative, string text) => m_folder.Write(relative, text);

    private void Pass(string name, string vertex, string fragment, string state, string properties = "")
    {
        Write("Shaders/" + name + ".shader.json",
            "{\"name\": \"Test/" + name + "\", \"properties\": [" + properties + "], \"subshaders\": [{\"passes\": [{\"name\": \"" + name.ToUpperInvariant() +
            "\", " + state + ", \"vertex\": \"" + vertex + "\", \"fragment\": \"" + fragment + "\"}]}]}");
    }

    public void Dispose() => m_folder.Dispose();
}
