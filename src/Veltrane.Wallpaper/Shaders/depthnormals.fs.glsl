#version 330

in vec3 viewNormal;
in float viewDepth;

out vec4 finalColor;

void main()
{
    finalColor = vec4(normalize(viewNormal) * 0.5 + 0.5, viewDepth);
}
