#version 330
// GPU skinning: each bone's pose for the current frame is read from the bone texture. A frame takes three pixels
// per bone from (pixel segmentation + frame index × pixels per frame + bone × 3); pixel k holds row k of the bone's
// 3 × 4 affine matrix. Exactly one of the six variant keywords is defined.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexChannel0; // bone indices
in vec4 vertexChannel1; // bone weights
uniform mat4 mvp;
uniform mat4 matNormal;
uniform sampler2D _Pellox_TextureMatrix;
uniform vec4 _Pellox_TextureSize_NumPixelsPerFrame;
uniform vec4 _Pellox_FrameIndex_PixelSegmentation;
uniform mat4 _Pellox_RootMotion;
uniform vec4 _Pellox_FrameIndex_PixelSegmentation_Blend_CrossFade;
uniform mat4 _Pellox_RootMotion_CrossFade;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

#if defined(ROOTON_BLENDON_CROSSFADEROOTON) || defined(ROOTON_BLENDON_CROSSFADEROOTOFF) || defined(ROOTOFF_BLENDON_CROSSFADEROOTON) || defined(ROOTOFF_BLENDON_CROSSFADEROOTOFF)
#define PELLOX_BLEND 1
#endif
#if defined(ROOTON_BLENDOFF) || defined(ROOTON_BLENDON_CROSSFADEROOTON) || defined(ROOTON_BLENDON_CROSSFADEROOTOFF)
#define PELLOX_ROOT 1
#endif

vec4 pixel(int p)
{
    // Row and column through a float division, put right by one step where it rounded across a row: the same texel
    // as integer division gives, without the integer division per fetch that software GL does lane by lane.
    int w = int(_Pellox_TextureSize_NumPixelsPerFrame.x);
    int row = int(floor((float(p) + 0.5) / float(w)));
    int col = p - row * w;
    if (col < 0) { row -= 1; col += w; }
    else if (col >= w) { row += 1; col -= w; }
    return texelFetch(_Pellox_TextureMatrix, ivec2(col, row), 0);
}

mat4 bone(int start, int b)
{
    int p = start + b * 3;
    vec4 r0 = pixel(p);
    vec4 r1 = pixel(p + 1);
    vec4 r2 = pixel(p + 2);
    // Rows of the affine matrix become the columns GLSL expects.
    return mat4(vec4(r0.x, r1.x, r2.x, 0.0), vec4(r0.y, r1.y, r2.y, 0.0), vec4(r0.z, r1.z, r2.z, 0.0), vec4(r0.w, r1.w, r2.w, 1.0));
}

mat4 skin(vec4 frameData)
{
    int start = int(frameData.y) + int(frameData.x) * int(_Pellox_TextureSize_NumPixelsPerFrame.z);
    mat4 m = bone(start, int(vertexChannel0.x)) * vertexChannel1.x;
    m += bone(start, int(vertexChannel0.y)) * vertexChannel1.y;
    m += bone(start, int(vertexChannel0.z)) * vertexChannel1.z;
    m += bone(start, int(vertexChannel0.w)) * vertexChannel1.w;
    return m;
}

void main()
{
    mat4 m = skin(_Pellox_FrameIndex_PixelSegmentation);
#ifdef PELLOX_ROOT
    m = _Pellox_RootMotion * m;
#endif
#ifdef PELLOX_BLEND
    mat4 c = skin(_Pellox_FrameIndex_PixelSegmentation_Blend_CrossFade);
#if defined(ROOTON_BLENDON_CROSSFADEROOTON) || defined(ROOTOFF_BLENDON_CROSSFADEROOTON)
    c = _Pellox_RootMotion_CrossFade * c;
#endif
    float blend = _Pellox_FrameIndex_PixelSegmentation_Blend_CrossFade.z;
    m = c * (1.0 - blend) + m * blend;
#endif
    vec4 pos = m * vec4(vertexPosition, 1.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * (m * vec4(vertexNormal, 0.0))).xyz);
    gl_Position = mvp * vec4(pos.xyz, 1.0);
}
