#version 330
// Texture × the baked light map (its second uv through the renderer's scale and offset) × vertex colour.
in vec2 fragTexCoord;
in vec2 fragLightCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D _Lightmap;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(albedo.rgb * texture(_Lightmap, fragLightCoord).rgb, albedo.a);
}
