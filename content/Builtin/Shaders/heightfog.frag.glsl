#version 330
// Height fog: full at _FogMin and below, none at _FogMax and above, eased in between by _FogFalloff
// (0 is linear, larger values thicken the fog faster above its floor). The fog colour's alpha scales the fog, so
// the all-zero defaults draw no fog. With _ANIMATION on, the fog's top waves along x and z over time.
// There is no scene-wide distance fog to combine with, so _STANDARD_FOG and _OVERRIDE_FOG_COLOR change nothing.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragFogPos;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
uniform vec4 _Time;
uniform vec4 _FogColor;
uniform float _FogMin;
uniform float _FogMax;
uniform float _FogFalloff;
uniform float _ANIMATION;
uniform float _FogWaveSpeedX;
uniform float _FogWaveSpeedZ;
uniform float _FogWaveAmplitudeX;
uniform float _FogWaveAmplitudeZ;
uniform float _FogWaveFreqX;
uniform float _FogWaveFreqZ;
out vec4 finalColor;

float fogAmount(vec3 p)
{
    float h = p.y;
    if (_ANIMATION > 0.5)
        h -= sin(p.x * _FogWaveFreqX + _Time.x * _FogWaveSpeedX) * _FogWaveAmplitudeX
           + sin(p.z * _FogWaveFreqZ + _Time.x * _FogWaveSpeedZ) * _FogWaveAmplitudeZ;
    float span = _FogMax - _FogMin;
    if (span <= 0.0) return h <= _FogMin ? 1.0 : 0.0;
    float t = clamp((_FogMax - h) / span, 0.0, 1.0);
    if (_FogFalloff > 0.0001) t = (1.0 - exp(-_FogFalloff * t)) / (1.0 - exp(-_FogFalloff));
    return t;
}

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    float lambert = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
    vec3 lit = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * lambert);
    float fog = fogAmount(fragFogPos) * clamp(_FogColor.a, 0.0, 1.0);
    finalColor = vec4(mix(lit, _FogColor.rgb, fog), albedo.a);
}
