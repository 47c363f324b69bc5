#version 330

uniform vec4 flatColor = vec4(0.302, 0.690, 1.000, 1.0);

out vec4 finalColor;

void main()
{
    finalColor = flatColor;
}
