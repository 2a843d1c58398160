#version 330
// Sun rays: a soft glow with twelve rays round the middle of the quad, breathing and swaying with the
// wave that _WaveOffset carries (amplitude × sin(time × speed)).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _WaveSpeed;
uniform float _WaveAmplitude;
uniform float _WaveOffset;

out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord - vec2(0.5);
    float r = length(p) * 2.0;
    float a = atan(p.y, p.x);
    float wave = _WaveOffset / max(_WaveAmplitude, 0.0001);
    float rays = pow(0.5 + 0.5 * cos(a * 12.0 + wave * 0.6), 2.0);
    float reach = 0.62 + 0.3 * rays + _WaveOffset * 0.8;
    float glow = (1.0 - smoothstep(0.1, reach, r)) * (0.35 + 0.65 * rays);
    float ring = (1.0 - smoothstep(0.0, 0.08, abs(r - 0.78 - _WaveOffset))) * 0.25;
    float alpha = clamp(glow + ring, 0.0, 1.0) * fragColor.a * texture(texture0, fragTexCoord).a;
    finalColor = vec4(fragColor.rgb, alpha);
}
