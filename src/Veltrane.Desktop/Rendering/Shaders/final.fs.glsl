#version 330

// The frame's last step at render size, in one pass over the scene: fast approximate anti-aliasing
// along luma edges, chromatic aberration, the soft occlusion worked out from the depth-and-normals
// texture, and the bloom light. The renderer compiles one variant per set of effects in use (BLOOM, ABERRATION,
// OCCLUSION), so an effect that is off costs nothing.

in vec2 fragTexCoord;

uniform sampler2D texture0;      // the scene, display values
uniform vec2 texel;              // one texel of the scene
uniform float aspect;            // width / height
#ifdef BLOOM
uniform sampler2D bloomTex;
uniform float bloomIntensity;
#endif
#ifdef ABERRATION
uniform float aberration;        // 0 .. 1
#endif
#ifdef OCCLUSION
uniform sampler2D occlusionTex;  // light left after occlusion (r), at a quarter of the size
#endif

out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec4 centre = texture(texture0, uv);
    float lumaM = luma(centre.rgb);
    float lumaNW = luma(texture(texture0, uv + texel * vec2(-1.0, -1.0)).rgb);
    float lumaNE = luma(texture(texture0, uv + texel * vec2(1.0, -1.0)).rgb);
    float lumaSW = luma(texture(texture0, uv + texel * vec2(-1.0, 1.0)).rgb);
    float lumaSE = luma(texture(texture0, uv + texel * vec2(1.0, 1.0)).rgb);
    float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
    float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));

    // The blur runs along the edge; away from edges its direction is zero and both taps fall on
    // the pixel itself, which keeps every pixel on the same path.
    vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
    float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
    dir *= step(max(0.0312, lumaMax * 0.125), lumaMax - lumaMin);
    vec2 a = dir * (1.0 / 3.0 - 0.5);
    vec2 b = dir * (2.0 / 3.0 - 0.5);

#ifdef ABERRATION
    // Red and blue part radially, growing with the square of the distance from the centre.
    vec2 d = uv - 0.5;
    vec2 shift = d * length(d * vec2(aspect, 1.0)) * aberration * 0.1;
    vec3 c = vec3(
        texture(texture0, uv - shift + a).r + texture(texture0, uv - shift + b).r,
        texture(texture0, uv + a).g + texture(texture0, uv + b).g,
        texture(texture0, uv + shift + a).b + texture(texture0, uv + shift + b).b) * 0.5;
#else
    vec3 c = (texture(texture0, uv + a).rgb + texture(texture0, uv + b).rgb) * 0.5;
#endif

#ifdef OCCLUSION
    // Only geometry (alpha from 0.5 up) is shaded, so the soft, small occlusion does not spill onto the backdrop.
    c *= mix(1.0, texture(occlusionTex, uv).r, step(0.25, centre.a));
#endif
#ifdef BLOOM
    // A screen blend: the glow lifts dark pixels fully and bright ones only towards white, so
    // the lit faces keep their colour under it.
    vec3 glow = clamp(texture(bloomTex, uv).rgb * bloomIntensity, 0.0, 1.0);
    c = 1.0 - (1.0 - clamp(c, 0.0, 1.0)) * (1.0 - glow);
#endif
    finalColor = vec4(c, 1.0);
}
