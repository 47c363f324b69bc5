#version 330

// The backdrop: "_Color2" with a gentle light from above and a faint glow behind the shape, in
// display values, dithered by ±0.5/255 (interleaved-gradient noise) so the gradient never bands
// in the 8-bit frame.

in vec2 fragTexCoord;

uniform vec4 _Color2 = vec4(0.055, 0.063, 0.118, 1.0);
uniform vec2 resolution;

out vec4 finalColor;

float interleavedGradientNoise(vec2 p)
{
    return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715))));
}

void main()
{
    vec2 uv = gl_FragCoord.xy / resolution;
    vec3 base = clamp(_Color2.rgb, 0.0, 1.0);
    float vertical = mix(0.93, 1.05, uv.y);
    vec2 p = (uv - vec2(0.5, 0.53)) * vec2(resolution.x / resolution.y, 1.0);
    float glow = exp(-dot(p, p) * 7.0) * 0.14;
    vec3 c = base * (vertical + glow) + (interleavedGradientNoise(gl_FragCoord.xy) - 0.5) / 255.0;
    // Alpha 0: nothing here glows beyond its colour.
    finalColor = vec4(c, 0.0);
}
