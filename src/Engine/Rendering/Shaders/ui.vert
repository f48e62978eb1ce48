#version 330
// The UI vertex stage: every channel the UI draw list carries, at fixed locations (the
// first ones are where raylib's own programs expect position, uv0, normal and colour).
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec4 vertexTexCoord;   // uv0
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 4) in vec4 vertexTangent;
layout(location = 5) in vec4 vertexTexCoord2;  // uv1
layout(location = 6) in vec4 vertexTexCoord3;  // uv2
layout(location = 7) in vec4 vertexTexCoord4;  // uv3
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragPos;
out vec4 fragUv0;
out vec4 fragUv1;
out vec4 fragUv2;
out vec4 fragUv3;
out vec3 fragNormal;
out vec4 fragTangent;
void main()
{
    fragTexCoord = vertexTexCoord.xy;
    fragColor = vertexColor;
    fragPos = vertexPosition.xy;
    fragUv0 = vertexTexCoord;
    fragUv1 = vertexTexCoord2;
    fragUv2 = vertexTexCoord3;
    fragUv3 = vertexTexCoord4;
    fragNormal = vertexNormal;
    fragTangent = vertexTangent;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
