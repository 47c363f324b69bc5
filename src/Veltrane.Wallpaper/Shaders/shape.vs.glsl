#version 330

// The shape's light, worked out per vertex wherever it varies smoothly over the surface: the face
// colours blended by the object-space normal, wrapped key light, fill, hemispheric ambient and the
// fresnel rim. The mesh is dense (64 steps a face), so interpolating these costs nothing visible
// and saves the fragment stage most of its work; only the sharp highlight, the line pattern and
// the tone curve stay per fragment.
//
// Ranges of the float properties (the settings sliders stay inside them):
//   _FrensnelPower     0.5 .. 8   rim falloff: higher keeps the rim closer to the silhouette
//   _ColorFrensnelMix  0 .. 1     rim colour, from white (0) to the face colour at full brightness (1)

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPos;

// Defaults: the first palette and the settings' initial values, so a bare material still looks right.
uniform vec4 _Color1_F = vec4(0.302, 0.690, 1.000, 1.0);
uniform vec4 _Color1_B = vec4(0.000, 0.341, 0.725, 1.0);
uniform vec4 _Color1_L = vec4(1.000, 0.000, 0.224, 1.0);
uniform vec4 _Color1_R = vec4(0.000, 0.443, 1.000, 1.0);
uniform vec4 _Color1_T = vec4(0.325, 1.000, 0.000, 1.0);
uniform vec4 _Color1_D = vec4(1.000, 0.831, 0.000, 1.0);
uniform float _FrensnelPower = 2.5;
uniform float _ColorFrensnelMix = 0.6;

out float objY;       // object-space height, for the line pattern
out vec3 diffuse;     // linear light without the highlight and the rim
out vec3 rimLight;    // linear light of the rim
out float specular;   // the highlight's cosine, with the key light's reach folded in (see below)
out float edgeGlow;   // how much of the rim glows: only its last stretch before the silhouette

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

void main()
{
    vec3 albedo = faceColor(normalize(vertexNormal));
    vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    vec3 v = normalize(viewPos - worldPos);
    vec3 keyDir = normalize(keyPos - worldPos);

    float wrap = 0.45;
    float key = max((dot(n, keyDir) + wrap) / (1.0 + wrap), 0.0);
    key *= sqrt(key);
    float fill = max((dot(n, fillDir) + 0.3) / 1.3, 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    diffuse = albedo * (ambient + keyColor * key + fillColor * fill);

    float facing = clamp(dot(n, v), 0.0, 1.0);
    float rim = pow(1.0 - facing, max(_FrensnelPower, 0.05));
    vec3 vivid = albedo / max(max(albedo.r, max(albedo.g, albedo.b)), 0.05);
    rimLight = mix(vec3(1.0), vivid, clamp(_ColorFrensnelMix, 0.0, 1.0)) * rim;
    // A fixed, steep falloff whatever the rim's own power, so a wide, soft rim does not turn the
    // whole shape into glow.
    float edge = 1.0 - facing;
    float edge2 = edge * edge;
    edgeGlow = edge2 * edge2 * edge * min(rim * 4.0, 1.0);

    // The highlight is the 56th power of this, taken per fragment; the dense mesh lets the cosine
    // itself be interpolated. Where the key light is behind the surface the highlight fades out:
    // that factor rides along as its 56th root, so the power gives back factor times highlight.
    float keyFacing = smoothstep(-0.1, 0.25, dot(n, keyDir));
    specular = max(dot(n, normalize(keyDir + v)), 0.0) * exp2(log2(max(keyFacing, 1e-20)) * (1.0 / 56.0));
    objY = vertexPosition.y;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
