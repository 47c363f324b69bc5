#version 330

// Bloom, first step: down to a quarter of the scene's size with four bilinear taps (a 4×4 box of
// scene texels), then keep only what is brighter than the threshold, with a soft knee so the glow
// fades in instead of switching on. The scene's alpha says how far a pixel's light went past white
// (the shape's rim and highlight); it makes that light glow the more.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;          // one texel of the scene
uniform float threshold;     // brightness (display value) where the glow starts
uniform float knee;          // width of the soft start

out vec4 finalColor;

void main()
{
    vec4 s = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0));
    s += texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0));
    s += texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0));
    s += texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0));
    s *= 0.25;
    vec3 c = s.rgb * (1.0 + 6.0 * s.a);

    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float contribution = max(soft, brightness - threshold) / max(brightness, 1e-5);
    finalColor = vec4(c * contribution, 1.0);
}
