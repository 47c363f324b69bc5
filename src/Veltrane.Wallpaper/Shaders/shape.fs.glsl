#version 330

// The shape's per-fragment work: the sharp highlight, the optional line pattern and the tone curve
// (the rest of the light arrives from the vertex stage). Light is linear here (gamma 2 both
// ways, close to sRGB for the cost of a square and a square root); it rolls off towards white
// instead of clipping, so light faces keep their shading, and leaves as a dithered display value.
// Alpha marks the pixel as the shape's (at least 0.5) and carries above that the glow of the rim
// and the highlight only: bloom spreads that and nothing of the faces' own colour.
//
//   _lines             1 .. 64    number of lines over the shape's height
//   _power             0.1 .. 4   line sharpness: higher gives thinner, crisper lines
//   _opacity           0 .. 1     how far a line darkens the surface
// "_linesOn" is 1 for lines, 0 for none.

in float objY;
in vec3 diffuse;
in vec3 rimLight;
in float specular;
in float edgeGlow;

uniform int _linesOn = 0;
uniform float _lines = 24.0;
uniform float _power = 0.5;
uniform float _opacity = 0.5;

out vec4 finalColor;

const vec3 keyColor = vec3(1.00, 0.96, 0.90) * 0.88;

float linePattern()
{
    // The object's height spans about -1 .. 1.
    float t = objY * _lines * 0.5;
    float d = abs(fract(t) - 0.5);
    float aa = max(fwidth(t), 1e-4);
    float halfWidth = 0.25 / (1.0 + 2.0 * clamp(_power, 0.01, 16.0));
    float line = 1.0 - smoothstep(halfWidth - aa, halfWidth + aa, d);
    // Lines finer than a pixel fade to their average cover instead of shimmering.
    return mix(line, 2.0 * halfWidth, clamp(aa * 2.0 - 0.5, 0.0, 1.0));
}

vec3 toneCurve(vec3 c)
{
    // Unchanged up to the knee; above it a curve that meets it with the same slope and nears 1
    // only far past white, so a lit white face and its darker sides stay apart.
    const float knee = 0.55;
    vec3 over = max(c - knee, 0.0) / (1.0 - knee);
    return min(c, knee) + (1.0 - knee) * over / (1.0 + over);
}

float interleavedGradientNoise(vec2 p)
{
    return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715))));
}

void main()
{
    // The 56th power by multiplication: x^32 · x^16 · x^8.
    float x = clamp(specular, 0.0, 1.0);
    float x2 = x * x;
    float x4 = x2 * x2;
    float x8 = x4 * x4;
    float x16 = x8 * x8;
    float highlight = x16 * x16 * x16 * x8 * 0.32;

    vec3 color = diffuse + keyColor * highlight;
    if (_linesOn == 1) color *= 1.0 - linePattern() * clamp(_opacity, 0.0, 1.0) * 0.85;
    color += rimLight;

    vec3 display = sqrt(toneCurve(color)) + (interleavedGradientNoise(gl_FragCoord.xy) - 0.5) / 255.0;
    float glow = clamp(edgeGlow + highlight * 2.0, 0.0, 1.0);
    finalColor = vec4(display, 0.5 + 0.5 * glow);
}
