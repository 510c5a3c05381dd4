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
    // The baked light follows the scene's brightness, so the car darkens with the sky at night.
    vec3 scene = min(ambient * 1.2 + sunColor * 0.45, vec3(1.0));
    vec3 color = base.rgb * (light * scene + pointLight(n)) + emission;
    finalColor = vec4(applyFog(color), base.a);
}
