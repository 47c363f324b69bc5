#version 330

// The frame's soft light at a quarter of the scene's size, in one texture that the final pass reads
// with a single tap: the bloom's glow in rgb (the tight glow mixed with the wide halo by the
// scatter, halved to fit 8 bits) and the light left after occlusion in alpha (1 where nothing
// is hidden). The tight glow is taken here from the scene with four bilinear taps (a 4×4 box of
// scene texels), keeping only the glow the scene carries in alpha above 0.5 (the shape's rim and
// highlight), never a face's own colour however bright, through a soft threshold; it is also
// written out, for the halo of the next frame. The occlusion: neighbours in the scene's depth
// nearer to the camera than a pixel, but not by much, hide some of its light. Dithered, so the
// glow's faint edges do not band in 8 bits.

in vec2 fragTexCoord;            // the scene's coordinates

#ifdef BLOOM
uniform sampler2D texture0;      // the scene: display values, glow above 0.5 in alpha
uniform vec2 texel;              // one texel of the scene
uniform float threshold;         // brightness where the glow starts
uniform float knee;              // width of the soft start
uniform sampler2D wideTex;       // the other atlas: the wide halo in its region
uniform vec4 wideRegion;         // that region in texels: x, y, width, height
uniform vec2 atlasSize;          // the whole atlas, in texels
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

layout(location = 0) out vec4 finalColor;
layout(location = 1) out vec4 tightColor;

#ifdef BLOOM
vec3 glowOf(vec4 s)
{
    // A rim is a line a pixel or two wide: it has to count for a lot to survive the 4×4 mean.
    return s.rgb * (max(s.a * 2.0 - 1.0, 0.0) * 8.0);
}

// The tight glow at this texel, as half the light (the levels are 8-bit; doubled where it is added).
vec3 tightGlow(vec2 uv)
{
    vec3 c = glowOf(texture(texture0, uv + texel * vec2(-1.0, -1.0)));
    c += glowOf(texture(texture0, uv + texel * vec2(1.0, -1.0)));
    c += glowOf(texture(texture0, uv + texel * vec2(-1.0, 1.0)));
    c += glowOf(texture(texture0, uv + texel * vec2(1.0, 1.0)));
    c *= 0.25;
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float contribution = max(soft, brightness - threshold) / max(brightness, 1e-5);
    return c * contribution * 0.5;
}
#endif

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
    // A texel of this size's centre falls on a corner of the depth's texels (four of them a side),
    // where the nearest texel turns on the last bit of the coordinate: half a depth texel back, on
    // that texel's own centre, however the pass is split into quads.
    uv -= 0.5 / vec2(textureSize(depthTex, 0));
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
    tightColor = vec4(0.0);
#ifdef BLOOM
    vec3 tight = tightGlow(uv);
    tightColor = vec4(tight, 1.0);
    // Kept inside the halo's region, as the edge of a texture of its own would be.
    vec2 wide = wideRegion.xy + clamp(uv * wideRegion.zw, vec2(0.5), wideRegion.zw - 0.5);
    // The levels hold half the light; here it is halved again to leave room up to 2.
    glow = mix(tight, texture(wideTex, wide / atlasSize).rgb, wideShare) * intensity;
#endif
#ifdef OCCLUSION
    light = occlusionLight(uv);
#endif
    finalColor = vec4(glow + (ditherNoise(gl_FragCoord.xy) - 0.5) / 255.0, light);
}
