#include "scene.vert"
void main() { sceneVertex(); }
