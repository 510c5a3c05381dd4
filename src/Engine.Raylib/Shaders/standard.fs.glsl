#version 330

#include "common.glsl"

void main()
{
    vec4 base = baseColor();
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing)
        n = -n;
    vec3 v = normalize(viewPos - fragPosition);
    float nl = max(dot(n, sunDir), 0.0);
    float sun = nl > 0.0 ? sunVisibility(n) : 0.0;
    vec3 color = base.rgb * (ambientLight(n) + sunColor * nl * sun + pointLight(n));
#ifdef HIGHLIGHTS
    if (specularOn != 0 && smoothness > 0.0)
    {
        vec3 h = normalize(sunDir + v);
        float power = mix(8.0, 256.0, smoothness);
        float spec = pow(max(dot(n, h), 0.0), power) * smoothness * (power + 8.0) / 64.0;
        color += sunColor * spec * sun * nl;
    }
#endif
    color += emission;
    finalColor = vec4(applyFog(color), base.a);
}
