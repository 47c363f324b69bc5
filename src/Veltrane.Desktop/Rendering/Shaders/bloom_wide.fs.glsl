#version 330

// Bloom, the wide halo: the quarter-size glow taken down four times more (to a sixteenth of the
// scene's size) through a 4×4 grid of bilinear taps with Gaussian weights, about 20 scene pixels
// either way. The final pass lays it, stretched smooth, under the tight glow of the quarter level.

in vec2 fragTexCoord;

uniform sampler2D texture0;  // the quarter-size glow
uniform vec2 texel;          // one texel of it

out vec4 finalColor;

void main()
{
    vec3 c = vec3(0.0);
    float total = 0.0;
    for (int j = 0; j < 4; j++)
    {
        for (int i = 0; i < 4; i++)
        {
            vec2 k = vec2(float(i), float(j)) - 1.5;
            float w = exp(-dot(k, k) * 0.35);
            c += texture(texture0, fragTexCoord + k * 2.5 * texel).rgb * w;
            total += w;
        }
    }
    finalColor = vec4(c / total, 1.0);
}
