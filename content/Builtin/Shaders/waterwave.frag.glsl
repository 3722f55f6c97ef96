#version 330
// A ring of waves spreading from _startPos (viewport units): the image is pushed along the ring's radius and its
// crests are lit a little, so the ripple reads on flat colour too.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform vec4 _startPos;
out vec4 finalColor;
void main()
{
    float aspect = _MainTex_TexelSize.z > 0.0 && _MainTex_TexelSize.w > 0.0 ? _MainTex_TexelSize.z / _MainTex_TexelSize.w : 1.0;
    vec2 dv = fragTexCoord - _startPos.xy;
    dv.x *= aspect;
    float dis = length(dv);
    float sinFactor = sin(dis * _distanceFactor + _curWaveDis * _timeFactor * 3.0) * _totalFactor * 0.01;
    float ring = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-4);
    vec2 dir = dis > 1e-5 ? dv / dis : vec2(0.0);
    dir.x /= aspect;
    vec2 offset = dir * sinFactor * ring;
    vec4 c = texture(_MainTex, fragTexCoord + offset);
    c.rgb += vec3(sinFactor * ring * 10.0);
    finalColor = c;
}
