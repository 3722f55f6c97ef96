#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Exposure;
uniform float _Saturation;
uniform vec4 _Tint;
uniform float _Vignette;
out vec4 finalColor;
void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb * exp2(_Exposure);
    float grey = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(grey), c, _Saturation) * _Tint.rgb;
    vec2 d = fragTexCoord - vec2(0.5);
    c *= 1.0 - _Vignette * dot(d, d) * 2.0;
    finalColor = vec4(c, 1.0);
}
