#version 330

#include "common.glsl"

// A fixed key direction gives the baked look; it does not follow the sun, so it stays cheap.
const vec3 BAKED_DIR = vec3(0.42, 0.82, 0.38);

void main()
{
    vec4 base = baseColor();
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing)
        n = -n;
    float half_lambert = dot(n, normalize(BAKED_DIR)) * 0.5 + 0.5;
    float light = 0.45 + 0.75 * half_lambert * half_lambert;
    vec3 color = base.rgb * (light + pointLight(n)) + emission;
    finalColor = vec4(applyFog(color), base.a);
}
