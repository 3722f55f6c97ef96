#version 330
// Lit colour plus an added glow (_Color: hit flashes, death glow). Under CLIPMASK_ON every other pixel is
// dropped, so that scenery between the camera and the hero lets it show through.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
out vec4 finalColor;
void main()
{
#ifdef CLIPMASK_ON
    if (mod(floor(gl_FragCoord.x) + floor(gl_FragCoord.y), 2.0) < 1.0) discard;
#endif
    vec4 albedo = texture(_MainTex, fragTexCoord) * _BaseColor * fragColor;
    float lambert = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
    vec3 lit = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * lambert);
    finalColor = vec4(min(lit + _Color.rgb, vec3(1.0)), albedo.a);
}
