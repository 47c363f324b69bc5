#version 330

// Camera-facing particle quads, already in world space; the corner's texture coordinate places the
// fragment within the particle's disc.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 disc;
out vec4 tint;

void main()
{
    disc = vertexTexCoord * 2.0 - 1.0;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
