// Inputs of the UI vertex stage and the rect-mask clip every UI fragment stage applies.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragPos;
in vec4 fragUv0;
in vec4 fragUv1;
in vec4 fragUv2;
in vec4 fragUv3;
in vec3 fragNormal;
in vec4 fragTangent;
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
uniform vec2 _UIMaskSoftness;
uniform float _UseClip;
out vec4 finalColor;

float clipFactor()
{
    if (_UseClip < 0.5) return 1.0;
    vec2 soft = max(_UIMaskSoftness, vec2(0.0001));
    vec2 lo = clamp((fragPos - _ClipRect.xy) / soft, 0.0, 1.0);
    vec2 hi = clamp((_ClipRect.zw - fragPos) / soft, 0.0, 1.0);
    return lo.x * lo.y * hi.x * hi.y;
}

// Writes a UI colour: the clip applied, fully transparent fragments dropped.
void emit(vec4 c)
{
    c.a *= clipFactor();
    if (c.a <= 0.0) discard;
    finalColor = c;
}

// A graphic coloured black (r = g = b = 0) draws its texture in greyscale.
bool isGreyed(vec4 vertexColour) { return vertexColour.r + vertexColour.g + vertexColour.b < 0.002; }
float luminance(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
