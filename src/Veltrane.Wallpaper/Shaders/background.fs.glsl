#version 330

// The backdrop: "_Color2" with a gentle light from above and a faint glow behind the shape. The
// output is linear; the final pass dithers it into 8 bits so the gradient never bands.

in vec2 fragTexCoord;

uniform vec4 _Color2 = vec4(0.055, 0.063, 0.118, 1.0);
uniform vec2 resolution;

out vec4 finalColor;

vec3 toLinear(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c));
}

void main()
{
    vec2 uv = gl_FragCoord.xy / resolution;
    vec3 base = toLinear(_Color2.rgb);
    float vertical = mix(0.86, 1.10, smoothstep(0.0, 1.0, uv.y));
    vec2 p = (uv - vec2(0.5, 0.53)) * vec2(resolution.x / resolution.y, 1.0);
    float glow = exp(-dot(p, p) * 7.0) * 0.30;
    finalColor = vec4(base * (vertical + glow), 1.0);
}
