#version 330
// The planet backdrop: the picture is bent into bands of a gas giant that drift sideways at their own
// speeds, tinted cream and ochre, with a great red storm whirling at _RedSpotPosition.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _RedSpotTex;
uniform float _RedSpotStrength;
uniform float _RedSpotSize;
uniform vec4 _RedSpotPosition;
uniform int _AtmosphereLayers;
uniform float _RotationSpeed;
uniform float _DetailNoise;
uniform float _EffectIntensity;
uniform float _Time;
uniform vec2 _ScreenSize;

out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

// One octave per atmosphere layer (1 to 8).
float turbulence(vec2 p)
{
    float sum = 0.0;
    float amplitude = 0.5;
    int layers = clamp(_AtmosphereLayers, 1, 8);
    for (int i = 0; i < 8; i++)
    {
        if (i >= layers) break;
        sum += amplitude * noise(p);
        p = p * 2.03 + vec2(17.0, 9.0);
        amplitude *= 0.5;
    }
    return sum;
}

void main()
{
    vec2 uv = fragTexCoord;
    float aspect = _ScreenSize.x / max(_ScreenSize.y, 1.0);
    float t = _Time * _RotationSpeed;

    // Zonal winds: each band of latitude drifts its own way, its edges torn by turbulence.
    float latitude = uv.y * 9.0;
    float wind = sin(latitude * 1.7) * 0.6 + sin(latitude * 0.6 + 1.3) * 0.4;
    vec2 flow = vec2(uv.x * aspect * 3.0 + t * wind, latitude);
    float torn = turbulence(flow * vec2(1.0, 1.6)) - 0.5;
    vec2 bent = uv + vec2(torn * 0.035, torn * 0.012) * _DetailNoise * 3.0;

    // The storm: an oval whirl, turning faster towards its eye.
    vec2 centre = _RedSpotPosition.xy;
    vec2 radii = vec2(0.16 / aspect, 0.11) * max(_RedSpotSize, 0.05) * 1.6;
    vec2 d = (uv - centre) / radii;
    float r = length(d);
    float inside = 1.0 - smoothstep(0.75, 1.05, r);
    float turn = (1.0 - clamp(r, 0.0, 1.0)) * 2.4 + t * 2.0;
    mat2 spin = mat2(cos(turn), -sin(turn), sin(turn), cos(turn));
    vec2 whirled = centre + (spin * d) * radii;
    bent = mix(bent, whirled, inside * 0.85);

    vec3 picture = texture(texture0, bent).rgb;

    // The bands' colours, laid over the picture.
    float band = 0.5 + 0.5 * sin(latitude * 2.2 + torn * 5.0 * _DetailNoise + 0.6);
    vec3 bandColour = mix(vec3(0.98, 0.91, 0.78), vec3(0.72, 0.46, 0.28), band);
    float grey = dot(picture, vec3(0.299, 0.587, 0.114));
    vec3 planet = mix(picture, bandColour * (0.55 + 0.6 * grey), clamp(_EffectIntensity, 0.0, 1.0) * 0.75);

    // The storm's own colours, from its texture, turned with it.
    vec3 storm = texture(_RedSpotTex, (spin * d) * 0.5 + 0.5).rgb * vec3(1.0, 0.55, 0.42) + vec3(0.25, 0.02, 0.0);
    planet = mix(planet, storm, inside * clamp(_RedSpotStrength, 0.0, 1.0) * 1.4);

    // A soft limb darkening at the top and bottom, where the planet turns away.
    float limb = 0.82 + 0.18 * sin(uv.y * 3.14159);
    finalColor = vec4(planet * limb, 1.0) * fragColor;
}
