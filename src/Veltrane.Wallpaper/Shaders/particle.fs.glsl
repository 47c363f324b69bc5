#version 330

// A soft glowing point: a hot core that passes the bloom's threshold and a faint halo, added onto
// the scene. The alpha written is zero, and the blend keeps the scene's own alpha.

in vec2 disc;
in vec4 tint;

uniform float intensity = 1.6;

layout(location = 0) out vec4 finalColor;

void main()
{
    float r2 = dot(disc, disc);
    if (r2 >= 1.0) discard;
    float core = exp(-r2 * 16.0);
    float halo = (1.0 - r2) * (1.0 - r2) * 0.3;
    finalColor = vec4(tint.rgb * ((core + halo) * tint.a * intensity), 0.0);
}
