#version 330
// The scene vertex stage: mesh channels at 0..3, the instance's object-to-world matrix at 8..11
// (one matrix for a single renderer). Per-instance properties are inputs named "inst" + the
// property name (inst_Color reads "_Color"); shaders that need them declare them in their own
// vertex stage that includes this one's body.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in vec4 instanceM0;
layout(location = 9) in vec4 instanceM1;
layout(location = 10) in vec4 instanceM2;
layout(location = 11) in vec4 instanceM3;
uniform mat4 viewProj;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorldPos;

void sceneVertex()
{
    mat4 model = mat4(instanceM0, instanceM1, instanceM2, instanceM3);
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragWorldPos = world.xyz;
    fragNormal = normalize(mat3(model) * vertexNormal);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = viewProj * world;
}
