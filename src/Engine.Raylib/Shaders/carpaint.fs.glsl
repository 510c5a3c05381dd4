#version 330

#include "common.glsl"

// Cheap value noise on a fine world grid: the sparkle of metal flakes under the clear coat.
float flake(vec3 p)
{
    vec3 cell = floor(p * 220.0);
    return fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
}

void main()
{
    vec4 base = baseColor();
    vec3 n, v;
    float nl, sun;
    litSurface(n, v, nl, sun);
    vec3 h = normalize(sunDir + v);
    float nh = max(dot(n, h), 0.0);

    vec3 color = base.rgb * diffuseLight(n, nl, sun);

    // Fresnel rim: grazing angles mirror the sky gradient.
    float nv = 1.0 - max(dot(n, v), 0.0);
    float nv2 = nv * nv;
    float fresnel = 0.04 + 0.96 * nv2 * nv2 * nv;
    vec3 r = reflect(-v, n);
    vec3 sky = mix(skyHorizon, skyTop, clamp(r.y * 1.5, 0.0, 1.0));
    if (r.y < 0.0)
        sky = mix(skyHorizon, ambient * 0.6, clamp(-r.y * 3.0, 0.0, 1.0));
    color = mix(color, sky, clamp(fresnel * (0.55 + 0.45 * smoothness), 0.0, 0.85));

#ifdef HIGHLIGHTS
    if (specularOn != 0)
    {
        // Metallic base sheen, sparkled by flakes, then the sharp clear-coat highlight.
        float sheen = pow(nh, 24.0) * 0.35;
        // Flakes fade with distance: further away they would only shimmer.
        float flakeFade = 1.0 - smoothstep(2.0, 8.0, distance(viewPos, fragPosition));
        float sparkle = step(0.97, flake(fragPosition)) * pow(nh, 48.0) * 0.8 * flakeFade;
        float coat = pow(nh, mix(256.0, 1024.0, smoothness)) * 3.0 + pow(nh, 64.0) * 0.3 * smoothness;
        color += sunColor * sun * nl * (base.rgb * sheen + sparkle + coat);
    }
#endif
    color += emission;
    finalColor = vec4(applyFog(color), base.a);
}
