#version 330
// Unlit texture tinted by "_TintColor" (a gradient's colour) and faded by "_Alpha" (a death fade).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _TintColor;
uniform float _Alpha;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * _TintColor * fragColor;
    finalColor = vec4(c.rgb, c.a * clamp(_Alpha, 0.0, 1.0));
}
