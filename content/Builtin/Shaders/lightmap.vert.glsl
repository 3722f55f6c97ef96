#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _LightmapST;
out vec2 fragTexCoord;
out vec2 fragLightCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragLightCoord = vertexTexCoord2 * _LightmapST.xy + _LightmapST.zw;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
