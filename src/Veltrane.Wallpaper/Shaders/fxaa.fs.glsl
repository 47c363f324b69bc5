#version 330

// The last pass, drawn at window size from the render-size frame: fast approximate anti-aliasing
// along luma edges, then a dither of ±0.5/255 (interleaved-gradient noise) so gradients never band.

in vec2 fragTexCoord;

uniform sampler2D texture0;  // sRGB-encoded frame
uniform vec2 texel;          // one texel of the frame

out vec4 finalColor;

const float spanMax = 8.0;
const float reduceMul = 1.0 / 8.0;
const float reduceMin = 1.0 / 128.0;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

vec3 antialias(vec2 uv)
{
    vec3 m = texture(texture0, uv).rgb;
    float lumaM = luma(m);
    float lumaNW = luma(texture(texture0, uv + texel * vec2(-1.0, -1.0)).rgb);
    float lumaNE = luma(texture(texture0, uv + texel * vec2(1.0, -1.0)).rgb);
    float lumaSW = luma(texture(texture0, uv + texel * vec2(-1.0, 1.0)).rgb);
    float lumaSE = luma(texture(texture0, uv + texel * vec2(1.0, 1.0)).rgb);
    float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
    float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
    if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125))
        return m;

    vec2 dir = vec2(
        -((lumaNW + lumaNE) - (lumaSW + lumaSE)),
        (lumaNW + lumaSW) - (lumaNE + lumaSE));
    float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * reduceMul, reduceMin);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * texel;

    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb +
                    texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb +
                               texture(texture0, uv + dir * 0.5).rgb);
    float lumaB = luma(b);
    return (lumaB < lumaMin || lumaB > lumaMax) ? a : b;
}

float interleavedGradientNoise(vec2 p)
{
    return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715))));
}

void main()
{
    vec3 c = antialias(fragTexCoord);
    c += (interleavedGradientNoise(gl_FragCoord.xy) - 0.5) / 255.0;
    finalColor = vec4(c, 1.0);
}
