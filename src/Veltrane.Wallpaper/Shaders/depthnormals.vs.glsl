#version 330

// The depth-and-normals pass: view-space normal and distance along the view axis.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matNormal;
uniform mat4 worldToView;

out vec3 viewNormal;
out float viewDepth;

void main()
{
    viewNormal = mat3(worldToView) * (mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // With a perspective projection clip w is the view-space depth.
    viewDepth = gl_Position.w;
}
