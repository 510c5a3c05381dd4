#version 330

#include "common.glsl"

// Lit surfaces textured from an atlas of 8 x 8 tiles (building fronts). The texture coordinates count
// tiles: their whole part picks the cell (a floor and a bay of a wall), their fraction the point in it,
// so one quad covers a whole wall. The vertex colour's alpha names the tile; tiles below
// VARIANT_TILES start a run of four variants, one picked per cell. The texture's alpha says what a texel is:
// wall to tint with the vertex colour, glass that mirrors the sky, a glowing sign, or a fixed colour.

const float GRID = 8.0;
const float VARIANT_TILES = 32.0;
// Keeps filtering inside a tile: the outermost texels of each tile are never sampled.
const float TILE_INSET = 0.012;

#include "hash.glsl"

uniform float signGlow;     // how strongly the signs glow: none by day
uniform float litWindows;   // share of the windows lit from inside

void main()
{
    vec2 cell = floor(fragTexCoord);
    vec2 f = fragTexCoord - cell;
    float index = floor(fragColor.a * 255.0 + 0.5);
    if (index < VARIANT_TILES)
    {
        float h = hash(cell);
        index += h < 0.55 ? 0.0 : h < 0.75 ? 1.0 : h < 0.9 ? 2.0 : 3.0;
    }
    vec2 tile = vec2(mod(index, GRID), floor(index / GRID));
    vec2 inTile = vec2(f.x, 1.0 - f.y) * (1.0 - 2.0 * TILE_INSET) + TILE_INSET;
    vec2 uv = (tile + inTile) / GRID;
    // Derivatives of the unbroken coordinates, so mip levels do not jump at the cell edges.
    vec4 tex = textureGrad(texture0, uv, dFdx(fragTexCoord) / GRID, dFdy(fragTexCoord) / GRID);

    float a = tex.a;
    // Kinds by rising alpha: glow (0.16), glass (0.43), fixed colour (0.71), tint (1.0); the cuts sit
    // midway, so a filtered texel between two neighbouring kinds is one of the two.
    float tint = smoothstep(0.80, 0.90, a);
    float glow = 1.0 - smoothstep(0.25, 0.33, a);
    float glass = smoothstep(0.25, 0.33, a) * (1.0 - smoothstep(0.53, 0.61, a));
    vec3 base = tex.rgb * mix(vec3(1.0), fragColor.rgb, tint) * colDiffuse.rgb;

    vec3 n, v;
    float nl, sun;
    litSurface(n, v, nl, sun);
    vec3 color = base * diffuseLight(n, nl, sun);
    if (glass > 0.0)
    {
        // Windows mirror the sky more at grazing angles, and catch the sun.
        float nv = 1.0 - max(dot(n, v), 0.0);
        float fresnel = 0.08 + 0.6 * nv * nv * nv;
        vec3 r = reflect(-v, n);
        vec3 sky = mix(skyHorizon, skyTop, clamp(r.y * 1.5, 0.0, 1.0));
        color = mix(color, sky * 0.85, fresnel * glass);
#ifdef HIGHLIGHTS
        // The 96th power by squaring: x^32 * x^64.
        float x = max(dot(n, normalize(sunDir + v)), 0.0);
        x *= x; x *= x; x *= x; x *= x; x *= x;
        float spec = x * x * x * 2.0;
        color += sunColor * spec * sun * glass * float(specularOn);
#endif
    }
#ifdef NIGHT_LIGHTS
    if (glass > 0.0)
    {
        // Each window of each wall draws its own lot: the walls part by their plane, so the neighbours'
        // windows do not switch together. A window is lit while the hour's share is above its lot.
        float wall = floor(dot(fragPosition, n) * 2.0 + 0.5) + n.x * 5.0 + n.z * 11.0;
        float lot = hash(cell * 1.37 + vec2(wall * 0.731, wall * 0.119));
        float lit = step(lot, litWindows) * glass;
        float warmth = hash(cell + vec2(wall * 0.29, 3.1));
        // Most rooms warm, a few cold (a screen, a strip light); each at its own brightness, none at full,
        // so a lit tower reads as rooms and not as one glowing sheet.
        vec3 room = mix(vec3(1.0, 0.74, 0.42), vec3(0.72, 0.8, 0.95), step(0.82, warmth)) * (0.3 + 0.5 * fract(lot * 7.3));
        color = mix(color, room, lit);
    }
#endif
    color += base * glow * signGlow + emission;
    finalColor = vec4(applyFog(color), 1.0);
}
