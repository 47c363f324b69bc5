#version 330

// A soft glowing point: a hot core and a faint halo, added onto the scene. The core also adds to
// the scene's alpha past 0.5, where the bloom takes its glow from, so the points glow as the rim does.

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
    finalColor = vec4(tint.rgb * ((core + halo) * tint.a * intensity), min(core + halo, 1.0) * tint.a);
}
