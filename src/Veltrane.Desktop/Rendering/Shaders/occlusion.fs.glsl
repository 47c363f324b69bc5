#version 330

// Soft occlusion from the depth-and-normals texture, at a quarter of the scene's size (it is soft
// anyway): neighbours nearer to the camera than a pixel, but not by much, hide some of its light.
// Red is the light that is left, 1 where nothing is hidden or there is no geometry.

in vec2 fragTexCoord;

uniform sampler2D texture0;      // view-space normal (xyz, 0.5 biased) and view depth (w, 0 = empty)
uniform float aoStrength;
uniform float aoRadius;          // screen radius, in texture height, of a unit at depth 1
uniform float aspect;            // width / height

out vec4 finalColor;

const vec2 ring[8] = vec2[8](
    vec2(1.0, 0.0), vec2(0.389, 0.389), vec2(0.0, 1.0), vec2(-0.389, 0.389),
    vec2(-1.0, 0.0), vec2(-0.389, -0.389), vec2(0.0, -1.0), vec2(0.389, -0.389));

void main()
{
    vec2 uv = fragTexCoord;
    float depth = texture(texture0, uv).w;
    float radius = aoRadius / max(depth, 1e-3);
    float occluded = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float s = texture(texture0, uv + ring[i] * radius * vec2(1.0 / aspect, 1.0)).w;
        float nearer = depth - s;
        occluded += step(1e-4, s) * clamp((nearer - 0.015) / 0.25, 0.0, 1.0) * (1.0 - smoothstep(0.5, 1.2, nearer));
    }
    float light = 1.0 - step(1e-4, depth) * aoStrength * occluded / 8.0;
    finalColor = vec4(light, light, light, 1.0);
}
