#version 330

// One colour, for a material whose own shader is missing and for the bare drawing that the
// benchmark compares the wallpaper with.

uniform vec4 flatColor = vec4(0.302, 0.690, 1.000, 1.0);

out vec4 finalColor;

void main()
{
    // Alpha 0.5: geometry, without glow.
    finalColor = vec4(flatColor.rgb, 0.5);
}
