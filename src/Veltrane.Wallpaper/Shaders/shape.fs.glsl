#version 330

// The shape's look: six directional face colours blended by the object-space normal, soft light
// (wrapped key light, hemispheric ambient, a gentle highlight), an optional line pattern and a
// fresnel rim. Colours arrive as display values and are lit in linear light (gamma 2 both ways,
// close to sRGB for the cost of a square and a square root); the result rolls off softly towards
// white and leaves as a display value, dithered so its gradients never band. Alpha carries the
// light of the rim and the highlight, which would pass white: bloom turns it into glow.
//
// Ranges of the float properties (the settings sliders stay inside them):
//   _lines             1 .. 64    number of lines over the shape's height
//   _power             0.1 .. 4   line sharpness: higher gives thinner, crisper lines
//   _opacity           0 .. 1     how far a line darkens the surface
//   _FrensnelPower     0.5 .. 8   rim falloff: higher keeps the rim closer to the silhouette
//   _ColorFrensnelMix  0 .. 1     rim colour, from white (0) to the face colour at full brightness (1)
// "_linesOn" is 1 for lines, 0 for none.
//
// Compiled with NORMALS while a renderer feature asks for scene normals: the same draw then also
// writes the view-space normal and depth into the second target.

in vec3 objPos;
in vec3 objNormal;

// Defaults: the first palette and the settings' initial values, so a bare material still looks right.
uniform vec4 _Color1_F = vec4(0.302, 0.690, 1.000, 1.0);
uniform vec4 _Color1_B = vec4(0.000, 0.341, 0.725, 1.0);
uniform vec4 _Color1_L = vec4(1.000, 0.000, 0.224, 1.0);
uniform vec4 _Color1_R = vec4(0.000, 0.443, 1.000, 1.0);
uniform vec4 _Color1_T = vec4(0.325, 1.000, 0.000, 1.0);
uniform vec4 _Color1_D = vec4(1.000, 0.831, 0.000, 1.0);
uniform int _linesOn = 0;
uniform float _lines = 24.0;
uniform float _power = 0.5;
uniform float _opacity = 0.5;
uniform float _FrensnelPower = 2.5;
uniform float _ColorFrensnelMix = 0.6;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPos;

layout(location = 0) out vec4 finalColor;
#ifdef NORMALS
uniform mat4 worldToView;
layout(location = 1) out vec4 normalDepth;
#endif

// The key light sits up and to the left, in front of the shape (the camera sits at -z); being a
// point, it shades each flat face with a faint gradient.
const vec3 keyPos = vec3(-3.5, 5.0, -6.0);
const vec3 keyColor = vec3(1.00, 0.96, 0.90) * 0.88;
const vec3 fillDir = vec3(0.60, -0.35, -0.72);
const vec3 fillColor = vec3(0.55, 0.62, 0.80) * 0.22;
const vec3 skyAmbient = vec3(0.40, 0.43, 0.52);
const vec3 groundAmbient = vec3(0.15, 0.14, 0.17);

// Faces keep their colour and the rounded edges blend smoothly: weights rise with the cube of
// each normal component, and the sign of a component picks the face on that axis (front is -z).
// The blend is of display values; squaring it gives the linear colour that is lit.
vec3 faceColor(vec3 n)
{
    vec3 a = abs(n);
    vec3 w = a * a * a;
    w /= max(w.x + w.y + w.z, 1e-5);
    vec3 cx = n.x < 0.0 ? _Color1_L.rgb : _Color1_R.rgb;
    vec3 cy = n.y < 0.0 ? _Color1_D.rgb : _Color1_T.rgb;
    vec3 cz = n.z < 0.0 ? _Color1_F.rgb : _Color1_B.rgb;
    vec3 display = clamp(cx * w.x + cy * w.y + cz * w.z, 0.0, 1.0);
    return display * display;
}

float linePattern()
{
    // The object's height spans about -1 .. 1.
    float t = objPos.y * _lines * 0.5;
    float d = abs(fract(t) - 0.5);
    float aa = max(fwidth(t), 1e-4);
    float halfWidth = 0.25 / (1.0 + 2.0 * clamp(_power, 0.01, 16.0));
    float line = 1.0 - smoothstep(halfWidth - aa, halfWidth + aa, d);
    // Lines finer than a pixel fade to their average cover instead of shimmering.
    return mix(line, 2.0 * halfWidth, clamp(aa * 2.0 - 0.5, 0.0, 1.0));
}

vec3 shoulder(vec3 c)
{
    // Up to 0.8 unchanged; brighter values approach 1 smoothly instead of clipping.
    vec3 over = max(c - 0.8, 0.0);
    return min(c, 0.8) + 0.2 * over / (over + 0.2);
}

float interleavedGradientNoise(vec2 p)
{
    return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715))));
}

void main()
{
    vec3 albedo = faceColor(normalize(objNormal));
    vec3 worldPos = (matModel * vec4(objPos, 1.0)).xyz;
    vec3 n = normalize(mat3(matNormal) * objNormal);
    vec3 v = normalize(viewPos - worldPos);
    vec3 keyDir = normalize(keyPos - worldPos);

    float wrap = 0.45;
    float key = max((dot(n, keyDir) + wrap) / (1.0 + wrap), 0.0);
    key *= sqrt(key);
    float fill = max((dot(n, fillDir) + 0.3) / 1.3, 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 color = albedo * (ambient + keyColor * key + fillColor * fill);

    vec3 h = normalize(keyDir + v);
    // The 56th power by multiplication: x^32 · x^16 · x^8.
    float x = max(dot(n, h), 0.0);
    float x2 = x * x;
    float x4 = x2 * x2;
    float x8 = x4 * x4;
    float x16 = x8 * x8;
    float highlight = x16 * x16 * x16 * x8 * 0.32 * smoothstep(-0.1, 0.25, dot(n, keyDir));
    color += keyColor * highlight;

    float lines = _linesOn == 1 ? linePattern() * clamp(_opacity, 0.0, 1.0) : 0.0;
    color *= 1.0 - lines * 0.85;

    float facing = clamp(dot(n, v), 0.0, 1.0);
    float rim = pow(1.0 - facing, max(_FrensnelPower, 0.05));
    vec3 vivid = albedo / max(max(albedo.r, max(albedo.g, albedo.b)), 0.05);
    vec3 rimColor = mix(vec3(1.0), vivid, clamp(_ColorFrensnelMix, 0.0, 1.0));
    color += rimColor * rim;

    vec3 display = sqrt(shoulder(color)) + (interleavedGradientNoise(gl_FragCoord.xy) - 0.5) / 255.0;
    float glow = clamp(rim * 0.5 + highlight, 0.0, 1.0);
    finalColor = vec4(display, glow);
#ifdef NORMALS
    // 1 / w of the fragment is its distance along the view axis.
    normalDepth = vec4(normalize(mat3(worldToView) * n) * 0.5 + 0.5, 1.0 / gl_FragCoord.w);
#endif
}
