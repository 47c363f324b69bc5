#version 330

// Puts the frame together at render size: the scene (linear, may exceed 1), chromatic aberration,
// soft occlusion from the depth-and-normals texture when the pipeline asks for it, the bloom
// light, then a soft shoulder into 0 .. 1 and sRGB for the final pass.

in vec2 fragTexCoord;

uniform sampler2D texture0;      // the scene
uniform sampler2D bloomTex;
uniform sampler2D normalsTex;    // view-space normal (xyz, 0.5 biased) and view depth (w, 0 = empty)
uniform float bloomIntensity;    // 0 leaves bloom out
uniform float aberration;        // 0 .. 1, 0 leaves it out
uniform float aoStrength;        // 0 leaves the occlusion out
uniform float aoRadius;          // screen radius, in texture height, of a unit at depth 1
uniform vec2 texel;              // one texel of the scene
uniform float aspect;            // width / height

out vec4 finalColor;

vec3 sceneColor(vec2 uv)
{
    if (aberration <= 0.0)
        return texture(texture0, uv).rgb;
    // Red and blue part radially, growing with the square of the distance from the centre.
    vec2 d = uv - 0.5;
    vec2 shift = d * length(d * vec2(aspect, 1.0)) * aberration * 0.1;
    return vec3(
        texture(texture0, uv - shift).r,
        texture(texture0, uv).g,
        texture(texture0, uv + shift).b);
}

const vec2 ring[8] = vec2[8](
    vec2(1.0, 0.0), vec2(0.707, 0.707), vec2(0.0, 1.0), vec2(-0.707, 0.707),
    vec2(-1.0, 0.0), vec2(-0.707, -0.707), vec2(0.0, -1.0), vec2(0.707, -0.707));

// Neighbours nearer to the camera than this pixel, but not by much, hide some of its ambient light.
float occlusion(vec2 uv)
{
    float depth = texture(normalsTex, uv).w;
    if (depth <= 0.0)
        return 1.0;
    float radius = aoRadius / depth;
    float occluded = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float scale = (i % 2 == 0) ? 1.0 : 0.55;
        vec2 o = ring[i] * radius * scale * vec2(1.0 / aspect, 1.0);
        float s = texture(normalsTex, uv + o).w;
        float nearer = depth - s;
        float valid = step(1e-4, s);
        occluded += valid * clamp((nearer - 0.015) / 0.25, 0.0, 1.0) * (1.0 - smoothstep(0.5, 1.2, nearer));
    }
    return 1.0 - aoStrength * occluded / 8.0;
}

vec3 shoulder(vec3 c)
{
    // Values up to 0.8 pass unchanged; brighter ones roll off smoothly towards 1.
    vec3 over = max(c - 0.8, 0.0);
    return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
}

vec3 toSrgb(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = sceneColor(uv);
    if (aoStrength > 0.0)
        c *= occlusion(uv);
    if (bloomIntensity > 0.0)
        c += texture(bloomTex, uv).rgb * bloomIntensity;
    finalColor = vec4(toSrgb(shoulder(c)), 1.0);
}
