#version 330
// TV interference: rows shifted sideways, the colour channels split, scan lines and snow, all scaled by _Gain.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Gain;
uniform float _RealTime;
out vec4 finalColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
void main()
{
    float t = _RealTime;
    float row = floor(fragTexCoord.y * 120.0);
    float shift = (hash(vec2(row, floor(t * 20.0))) - 0.5) * 0.06 * _Gain;
    vec2 uv = vec2(fract(fragTexCoord.x + shift), fragTexCoord.y);
    float split = 0.012 * _Gain;
    vec3 c;
    c.r = texture(_MainTex, uv + vec2(split, 0.0)).r;
    c.g = texture(_MainTex, uv).g;
    c.b = texture(_MainTex, uv - vec2(split, 0.0)).b;
    float scan = 1.0 - 0.25 * _Gain * step(0.5, fract(fragTexCoord.y * 180.0));
    float snow = hash(fragTexCoord * 500.0 + t) * 0.5 * _Gain;
    finalColor = vec4(mix(c * scan, vec3(snow + 0.2 * _Gain), 0.35 * _Gain), 1.0);
}
