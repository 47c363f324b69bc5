#version 330

// The shape. Only the object-space position and normal travel to the fragment stage (the fewer
// varyings, the cheaper each of the mesh's many vertices); world-space values are derived there.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;

out vec3 objPos;
out vec3 objNormal;

void main()
{
    objPos = vertexPosition;
    objNormal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
