#version 330
// A GPU-skinned monster of the shooting game: lit colour plus an added glow (_Color: hit flashes, death glow),
// its opacity taken from _FadeColor's alpha (1 until the death fade).
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform vec4 _Color;
uniform vec4 _FadeColor;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _BaseColor * fragColor;
    float lambert = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
    vec3 lit = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * lambert);
    finalColor = vec4(min(lit + _Color.rgb, vec3(1.0)), clamp(_FadeColor.a, 0.0, 1.0));
}
