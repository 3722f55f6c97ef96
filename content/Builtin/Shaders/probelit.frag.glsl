#version 330
// Lit by the light probe nearest to the object: the order-2 spherical harmonics of red, green and blue
// (nine coefficients each, already weighted by the cosine lobe) evaluated in the surface's normal.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec3 _SH[9];
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    float y[9];
    y[0] = 0.282095;
    y[1] = 0.488603 * n.y;
    y[2] = 0.488603 * n.z;
    y[3] = 0.488603 * n.x;
    y[4] = 1.092548 * n.x * n.y;
    y[5] = 1.092548 * n.y * n.z;
    y[6] = 0.315392 * (3.0 * n.z * n.z - 1.0);
    y[7] = 1.092548 * n.x * n.z;
    y[8] = 0.546274 * (n.x * n.x - n.y * n.y);
    vec3 light = vec3(0.0);
    for (int i = 0; i < 9; i++) light += _SH[i] * y[i];
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(albedo.rgb * max(light, vec3(0.0)), albedo.a);
}
