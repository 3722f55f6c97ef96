#version 330
// The line's band of the texture, the pattern repeating along u; the opacity comes from the second uv's x.
in vec2 fragTexCoord;
in float fragAlpha;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, vec2(fract(fragTexCoord.x), fragTexCoord.y)) * _Color;
    finalColor = vec4(c.rgb, c.a * fragAlpha);
}
