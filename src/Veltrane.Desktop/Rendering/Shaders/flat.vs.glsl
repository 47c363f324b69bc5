#version 330

// A single colour, for the bare drawing that the benchmark compares the wallpaper with.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;

out vec3 objNormal;

void main()
{
    objNormal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
