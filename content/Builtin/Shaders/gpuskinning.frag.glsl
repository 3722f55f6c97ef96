#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _IsReceiveLight; // 0: lit by the scene's light, 1: unlit
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    float lambert = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
    vec3 lit = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * lambert);
    finalColor = vec4(mix(lit, albedo.rgb, clamp(_IsReceiveLight, 0.0, 1.0)), albedo.a);
}
