#version 330

uniform vec4 flatColor = vec4(0.302, 0.690, 1.000, 1.0);

layout(location = 0) out vec4 finalColor;
#ifdef NORMALS
uniform mat4 worldToView;
uniform mat4 matNormal;
in vec3 objNormal;
layout(location = 1) out vec4 normalDepth;
#endif

void main()
{
    // Alpha 0.5: geometry, without glow.
    finalColor = vec4(flatColor.rgb, 0.5);
#ifdef NORMALS
    normalDepth = vec4(normalize(mat3(worldToView) * mat3(matNormal) * objNormal) * 0.5 + 0.5, 1.0 / gl_FragCoord.w);
#endif
}
