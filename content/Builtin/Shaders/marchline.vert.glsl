#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
out vec2 fragTexCoord;
out float fragAlpha;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragAlpha = vertexTexCoord2.x;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
