#version 330

#include "common.glsl"

void main()
{
    vec4 base = baseColor();
    finalColor = vec4(applyFog(base.rgb + emission), base.a);
}
