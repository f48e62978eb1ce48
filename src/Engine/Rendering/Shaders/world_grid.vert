#include "scene.vert"
in vec4 inst_Color;
out vec4 itemColor;
void main()
{
    sceneVertex();
    itemColor = inst_Color;
}
