#version 330

// Bloom, first step: down to a quarter of the scene's size with four bilinear taps (a 4×4 box of
// scene texels), keeping only the glow the scene carries in alpha above 0.5 (the shape's rim and
// highlight), never a face's own colour however bright; then a soft threshold so the glow fades
// in instead of switching on.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;          // one texel of the scene
uniform float threshold;     // brightness where the glow starts
uniform float knee;          // width of the soft start

out vec4 finalColor;

vec3 glowOf(vec4 s)
{
    // A rim is a line a pixel or two wide: it has to count for a lot to survive the 4×4 mean.
    return s.rgb * (max(s.a * 2.0 - 1.0, 0.0) * 8.0);
}

void main()
{
    vec3 c = glowOf(texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)));
    c += glowOf(texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)));
    c += glowOf(texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)));
    c += glowOf(texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)));
    c *= 0.25;

    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float contribution = max(soft, brightness - threshold) / max(brightness, 1e-5);
    // The levels are 8-bit: half the light, doubled again where it is added.
    finalColor = vec4(c * contribution * 0.5, 1.0);
}
