#version 330

// Bloom, first step: a 4-tap box down to half size, then keep only what is brighter than the
// threshold, with a soft knee so the glow fades in instead of switching on.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;          // one texel of the source
uniform float threshold;     // linear brightness where the glow starts
uniform float knee;          // width of the soft start

out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb;
    c += texture(texture0, fragTexCoord + texel * vec2(0.5, -0.5)).rgb;
    c += texture(texture0, fragTexCoord + texel * vec2(-0.5, 0.5)).rgb;
    c += texture(texture0, fragTexCoord + texel * vec2(0.5, 0.5)).rgb;
    c *= 0.25;

    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float contribution = max(soft, brightness - threshold) / max(brightness, 1e-5);
    finalColor = vec4(c * contribution, 1.0);
}
