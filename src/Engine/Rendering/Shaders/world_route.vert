#include "scene.vert"
in vec4 inst_Color;
in float inst_UV_Scale;
in float inst_Speed;
in float inst_AlphaEnable;
out vec4 routeColor;
out float routeSpeed;
out float routeAlpha;
out vec2 routeUv;
void main()
{
    sceneVertex();
    routeColor = inst_Color;
    routeSpeed = inst_Speed;
    routeAlpha = inst_AlphaEnable;
    routeUv = vec2(vertexTexCoord.x * inst_UV_Scale, vertexTexCoord.y);
}
