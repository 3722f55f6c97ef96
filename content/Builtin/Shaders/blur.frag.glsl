#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
uniform float _DownSampleValue; // extra spread of the render-texture blur; 0 for the camera blur
out vec4 finalColor;
// BLUR_H and BLUR_V pick the direction of one pass; with neither the pass is a plain copy.
void main()
{
#if defined(BLUR_H)
    vec2 step = vec2(_MainTex_TexelSize.x * (_BlurSize + _DownSampleValue), 0.0);
#elif defined(BLUR_V)
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * (_BlurSize + _DownSampleValue));
#else
    vec2 step = vec2(0.0);
#endif
    vec4 c = texture(_MainTex, fragTexCoord) * 0.4;
    c += texture(_MainTex, fragTexCoord + step) * 0.15;
    c += texture(_MainTex, fragTexCoord - step) * 0.15;
    c += texture(_MainTex, fragTexCoord + step * 2.0) * 0.1;
    c += texture(_MainTex, fragTexCoord - step * 2.0) * 0.1;
    c += texture(_MainTex, fragTexCoord + step * 3.0) * 0.05;
    c += texture(_MainTex, fragTexCoord - step * 3.0) * 0.05;
    finalColor = c;
}
