#version 330

// A textured surface lit from the viewer (Lambert, with some ambient light so its edges never go
// black): the picture a material shows, such as a picked one in front of the camera.

in vec2 uv;
in vec3 worldPosition;
in vec3 worldNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    vec3 toViewer = normalize(viewPos - worldPosition);
    // Either side faces the light: a flat picture is seen from the front whichever way it was made.
    float lambert = abs(dot(normalize(worldNormal), toViewer));
    vec3 albedo = texture(texture0, uv).rgb * colDiffuse.rgb;
    // Alpha 0.5: geometry, without glow.
    finalColor = vec4(albedo * (0.25 + 0.75 * lambert), 0.5);
}
