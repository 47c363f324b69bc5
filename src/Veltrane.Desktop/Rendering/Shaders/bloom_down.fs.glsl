#version 330

// Bloom, down the chain: the dual-filter downsample (centre and four diagonal half-texel taps).

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;          // one texel of the source

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv).rgb * 4.0;
    c += texture(texture0, uv + texel * vec2(-1.0, -1.0)).rgb;
    c += texture(texture0, uv + texel * vec2(1.0, -1.0)).rgb;
    c += texture(texture0, uv + texel * vec2(-1.0, 1.0)).rgb;
    c += texture(texture0, uv + texel * vec2(1.0, 1.0)).rgb;
    finalColor = vec4(c / 8.0, 1.0);
}
