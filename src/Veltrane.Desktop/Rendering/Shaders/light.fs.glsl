#version 330

// The frame's soft light at a quarter of the scene's size, in one texture that the final pass reads
// with a single tap: the bloom's glow in rgb (the tight level mixed with the wide halo by the
// scatter, halved to fit 8 bits) and the light left after occlusion in alpha (1 where nothing
// is hidden). The occlusion: neighbours in the scene's depth nearer to the camera than a pixel,
// but not by much, hide some of its light. Dithered, so the glow's faint edges do not band in 8 bits.

in vec2 fragTexCoord;

#ifdef BLOOM
uniform sampler2D texture0;      // the tight glow, this size
uniform sampler2D wideTex;       // the wide halo, a quarter of this size
uniform float wideShare;         // 0 .. 1
uniform float intensity;
#endif
#ifdef OCCLUSION
uniform sampler2D depthTex;      // the scene's depth buffer: 0 .. 1, 1 where nothing was drawn
uniform float aoStrength;
uniform float aoRadius;          // screen radius, in texture height, of a unit at depth 1
uniform float aspect;            // width / height
uniform vec2 clip;               // near and far plane
#endif

out vec4 finalColor;

#ifdef OCCLUSION
const vec2 ring[8] = vec2[8](
    vec2(1.0, 0.0), vec2(0.389, 0.389), vec2(0.0, 1.0), vec2(-0.389, 0.389),
    vec2(-1.0, 0.0), vec2(-0.389, -0.389), vec2(0.0, -1.0), vec2(0.389, -0.389));

// Distance along the view axis; 0 for the far plane's "nothing drawn".
float viewDepth(vec2 uv)
{
    float d = texture(depthTex, uv).r;
    float ndc = d * 2.0 - 1.0;
    float z = 2.0 * clip.x * clip.y / ((clip.y + clip.x) - ndc * (clip.y - clip.x));
    return d < 1.0 ? z : 0.0;
}

float occlusionLight(vec2 uv)
{
    float depth = viewDepth(uv);
    float radius = aoRadius / max(depth, 1e-3);
    float occluded = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float s = viewDepth(uv + ring[i] * radius * vec2(1.0 / aspect, 1.0));
        float nearer = depth - s;
        occluded += step(1e-4, s) * clamp((nearer - 0.015) / 0.25, 0.0, 1.0) * (1.0 - smoothstep(0.5, 1.2, nearer));
    }
    return 1.0 - step(1e-4, depth) * aoStrength * occluded / 8.0;
}
#endif

float ditherNoise(vec2 p)
{
    return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715))));
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 glow = vec3(0.0);
    float light = 1.0;
#ifdef BLOOM
    // The levels hold half the light; here it is halved again to leave room up to 2.
    glow = mix(texture(texture0, uv).rgb, texture(wideTex, uv).rgb, wideShare) * intensity;
#endif
#ifdef OCCLUSION
    light = occlusionLight(uv);
#endif
    finalColor = vec4(glow + (ditherNoise(gl_FragCoord.xy) - 0.5) / 255.0, light);
}
