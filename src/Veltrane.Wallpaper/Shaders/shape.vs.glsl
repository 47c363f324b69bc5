#version 330

// The shape: object-space position and normal carry the face blend and the lines, world-space
// ones the light and the rim.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 objPos;
out vec3 objNormal;
out vec3 worldPos;
out vec3 worldNormal;

void main()
{
    objPos = vertexPosition;
    objNormal = vertexNormal;
    worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
