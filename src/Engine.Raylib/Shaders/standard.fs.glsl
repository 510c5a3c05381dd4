#version 330

#include "common.glsl"

void main()
{
    vec4 base = baseColor();
    vec3 n, v;
    float nl, sun;
    litSurface(n, v, nl, sun);
    vec3 color = base.rgb * diffuseLight(n, nl, sun);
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
