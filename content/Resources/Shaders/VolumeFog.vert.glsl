#version 330
// The fog's full-screen quad: each corner carries its frustum ray, taken from _FourRay's rows
// (bottom-left, bottom-right, top-right, top-left), so each fragment gets its own ray.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 _FourRay;
out vec2 uv;
out vec3 ray;
void main()
{
    uv = vertexTexCoord;
    int row = vertexTexCoord.x < 0.5 ? (vertexTexCoord.y < 0.5 ? 0 : 3) : (vertexTexCoord.y < 0.5 ? 1 : 2);
    // GLSL indexes a matrix by column; the rows were stored as rows.
    ray = vec3(_FourRay[0][row], _FourRay[1][row], _FourRay[2][row]);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
