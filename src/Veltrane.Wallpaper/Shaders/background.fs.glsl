#version 330

// The backdrop: "_Color2" with a gentle light from above and a faint glow behind the shape, in
// display values. As the engine's Background asks, the file gives the uniforms it reads and
// backgroundColor(pixel), nothing else; the renderer works it out where it likes (the corners of
// a grid over the window: it varies slowly).

uniform vec4 _Color2 = vec4(0.055, 0.063, 0.118, 1.0);
uniform vec2 resolution;     // the window, in pixels

vec3 backgroundColor(vec2 pixel)
{
    vec2 uv = pixel / resolution;
    vec3 base = clamp(_Color2.rgb, 0.0, 1.0);
    float vertical = mix(0.93, 1.05, uv.y);
    vec2 p = (uv - vec2(0.5, 0.53)) * vec2(resolution.x / resolution.y, 1.0);
    float glow = exp(-dot(p, p) * 7.0) * 0.14;
    return base * (vertical + glow);
}
