#version 330

// Bloom, the wide halo: the tight glow kept by the frame before (region A of the other atlas) taken
// down four times more, to a sixteenth of the scene's size, through a 4×4 grid of bilinear taps
// with Gaussian weights, about 20 scene pixels either way. The final pass gets it mixed into the
// light texture, stretched smooth, under the tight glow.

in vec2 fragTexCoord;        // 0 .. 1 over the halo's region

uniform sampler2D texture0;  // the other atlas's tight glow
uniform vec2 tightSize;      // its region, in texels
uniform vec2 atlasSize;      // the whole atlas, in texels

layout(location = 0) out vec4 finalColor;
layout(location = 1) out vec4 unused;

void main()
{
    vec2 centre = fragTexCoord * tightSize;
    vec3 c = vec3(0.0);
    float total = 0.0;
    for (int j = 0; j < 4; j++)
    {
        for (int i = 0; i < 4; i++)
        {
            vec2 k = vec2(float(i), float(j)) - 1.5;
            float w = exp(-dot(k, k) * 0.35);
            // Kept inside the region, as the edge of a texture of its own would be.
            vec2 p = clamp(centre + k * 2.5, vec2(0.5), tightSize - 0.5);
            c += texture(texture0, p / atlasSize).rgb * w;
            total += w;
        }
    }
    finalColor = vec4(c / total, 1.0);
    unused = vec4(0.0);
}
