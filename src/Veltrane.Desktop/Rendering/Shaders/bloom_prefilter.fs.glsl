#version 330

// Bloom, first step: down to a quarter of the scene's size with four bilinear taps (a 4×4 box of
// scene texels), then keep only what is brighter than the threshold, with a soft knee so the glow
// fades in instead of switching on. Above 0.5 the scene's alpha carries light that went past white
// (the shape's rim and highlight); it makes that light glow the more.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;          // one texel of the scene
uniform float threshold;     // brightness (display value) where the glow starts
uniform float knee;          // width of the soft start

out vec4 finalColor;

vec3 lit(vec4 s)
{
    return s.rgb * (1.0 + 6.0 * max(s.a * 2.0 - 1.0, 0.0));
}

void main()
{
    vec3 c = lit(texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)));
    c += lit(texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)));
    c += lit(texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)));
    c += lit(texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)));
    c *= 0.25;

    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float contribution = max(soft, brightness - threshold) / max(brightness, 1e-5);
    finalColor = vec4(c * contribution, 1.0);
}
