#version 330

// Bloom, up the chain: the dual-filter upsample of the smaller level (eight taps on a diamond),
// mixed with this level's own light. More scatter lets the wide, soft levels count for more.

in vec2 fragTexCoord;

uniform sampler2D texture0;  // the smaller level, already blurred
uniform sampler2D level;     // this level of the down chain
uniform vec2 texel;          // one texel of the smaller level
uniform float scatter;       // 0 .. 1

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv + texel * vec2(-2.0, 0.0)).rgb;
    c += texture(texture0, uv + texel * vec2(2.0, 0.0)).rgb;
    c += texture(texture0, uv + texel * vec2(0.0, -2.0)).rgb;
    c += texture(texture0, uv + texel * vec2(0.0, 2.0)).rgb;
    c += texture(texture0, uv + texel * vec2(-1.0, -1.0)).rgb * 2.0;
    c += texture(texture0, uv + texel * vec2(1.0, -1.0)).rgb * 2.0;
    c += texture(texture0, uv + texel * vec2(-1.0, 1.0)).rgb * 2.0;
    c += texture(texture0, uv + texel * vec2(1.0, 1.0)).rgb * 2.0;
    c /= 12.0;
    vec3 own = texture(level, uv).rgb;
    finalColor = vec4(mix(own, c, scatter), 1.0);
}
