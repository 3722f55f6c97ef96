#version 330
// Lit like Mobile/Diffuse; hands the fragment its height in the chosen space (0 the object's own, 1 the world's)
// and its world x and z for the fog's waves.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float _FogRelativeWorldOrLocal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragFogPos;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragFogPos = _FogRelativeWorldOrLocal > 0.5 ? world : vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
