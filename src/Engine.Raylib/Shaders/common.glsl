// Scene inputs shared by the lit shaders; the renderer sets them once per camera pass. Each lit shader is
// built in every combination of SUN_SHADOWS, HIGHLIGHTS and NIGHT_LIGHTS, so a pass that has none of them
// does not pay for them (a software renderer runs both sides of every branch).
#extension GL_ARB_texture_gather : enable
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 sunDir;        // unit vector pointing towards the sun
uniform vec3 sunColor;      // colour times intensity
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 skyTop;
uniform vec3 skyHorizon;

uniform vec3 emission;
uniform float smoothness;
uniform int useVertexColors;
uniform int specularOn;

uniform int fogOn;
uniform vec3 fogColor;
uniform vec2 fogRange;      // start and end in metres

uniform int shadowsOn;
uniform sampler2D shadowNear;   // a small square around the camera, for crisp shadows close by
uniform sampler2D shadowFar;    // the wide square, for the rest of the view
uniform mat4 lightVPNear;
uniform mat4 lightVPFar;
uniform vec2 shadowTexel;       // 1 / map size, near and far map
uniform vec2 shadowNormalOffset; // metres along the normal, near and far map

// Point lights (the siren): colour times intensity, and the range at which each fades to nothing.
#define MAX_POINT_LIGHTS 4
uniform int pointCount;
uniform vec3 pointPos[MAX_POINT_LIGHTS];
uniform vec3 pointColor[MAX_POINT_LIGHTS];
uniform float pointRange[MAX_POINT_LIGHTS];

// The street lamps' pools of light after dark: a picture of the ground seen from above.
uniform sampler2D lightPool;
uniform vec4 lightPoolRect;     // min x, min z, 1 / size x, 1 / size z
uniform vec2 lightPoolHeight;   // ground height, 1 / metres above it where the light is gone
uniform float nightLights;      // 0 by day .. the pools' full strength at night
uniform float shadowStrength;   // 0 no shadows .. 1 the full shade of the sun's shadows

#include "haze.glsl"

out vec4 finalColor;

vec4 baseColor()
{
    vec4 c = colDiffuse * texture(texture0, fragTexCoord);
    if (useVertexColors != 0)
        c *= fragColor;
    return c;
}

// Sky light from above and a darker bounce from below, so faces of one colour read apart.
vec3 ambientLight(vec3 n)
{
    return ambient * (0.78 + 0.22 * n.y);
}

vec3 applyFog(vec3 color)
{
    if (fogOn == 0)
        return color;
    float d = distance(viewPos, fragPosition);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    if (f <= 0.0)
        return color;
    return mix(color, hazeColor(fogColor, fragPosition - viewPos, sunDir), f);
}

// Light from the street lamps: faces turned up take all of it, walls a share, and it thins with height.
vec3 poolLight(vec3 n)
{
#ifdef NIGHT_LIGHTS
    vec2 uv = (fragPosition.xz - lightPoolRect.xy) * lightPoolRect.zw;
    float h = clamp(1.0 - (fragPosition.y - lightPoolHeight.x) * lightPoolHeight.y, 0.0, 1.0);
    float facing = 0.4 + 0.6 * max(n.y, 0.0);
    return texture(lightPool, uv).rgb * (nightLights * h * facing);
#else
    return vec3(0.0);
#endif
}

// Light from the point lights and the lamps on a surface, with a smooth falloff to zero at each light's
// range. A little light wraps round, so a wall beside the car glows even where it faces away a bit.
vec3 pointLight(vec3 n)
{
    vec3 sum = poolLight(n);
    for (int i = 0; i < pointCount; i++)
    {
        vec3 l = pointPos[i] - fragPosition;
        float d = length(l);
        float x = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
        float wrap = clamp((dot(n, l / max(d, 0.001)) + 0.25) / 1.25, 0.0, 1.0);
        sum += pointColor[i] * (x * x * wrap);
    }
    return sum;
}

// Depth bias in map units (the light's box is 600 m deep, so about 9 cm); the normal offset does the rest.
const float DEPTH_BIAS = 0.00015;
// Where the near map hands over to the far one, in map units from its edge.
const float HANDOVER_END = 0.02;
const float HANDOVER_START = 0.1;

// 2x2 percentage-closer filter, bilinearly weighted so shadow edges do not stair-step: one gather of the
// four texels round the point where the hardware has it, four reads where it does not.
float pcf(sampler2D map, vec3 p, float texel)
{
    float depth = p.z - DEPTH_BIAS;
    vec2 st = p.xy / texel - 0.5;
    vec2 f = fract(st);
#ifdef GL_ARB_texture_gather
    // The corner the four texels share; a gather returns (x0 y1, x1 y1, x1 y0, x0 y0).
    vec4 g = step(vec4(depth), textureGather(map, (floor(st) + 1.0) * texel));
    return mix(mix(g.w, g.z, f.x), mix(g.x, g.y, f.x), f.y);
#else
    vec2 origin = (floor(st) + 0.5) * texel;
    float s00 = depth > texture(map, origin).r ? 0.0 : 1.0;
    float s10 = depth > texture(map, origin + vec2(texel, 0.0)).r ? 0.0 : 1.0;
    float s01 = depth > texture(map, origin + vec2(0.0, texel)).r ? 0.0 : 1.0;
    float s11 = depth > texture(map, origin + vec2(texel)).r ? 0.0 : 1.0;
    return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
#endif
}

vec3 toMap(mat4 lightVP, vec3 n, float offset)
{
    vec4 lp = lightVP * vec4(fragPosition + n * offset, 1.0);
    return lp.xyz / lp.w * 0.5 + 0.5;
}

// Distance to the nearest edge of a map, in map units; negative outside it.
float edge(vec3 p)
{
    vec2 e = min(p.xy, 1.0 - p.xy);
    return p.z >= 1.0 ? -1.0 : min(e.x, e.y);
}

// The near map where it reaches, the far map beyond, blended over a band so the change does not show.
// Written without branches: a software renderer runs both sides of a branch for every block of pixels,
// so each map is read exactly once, with one gather each.
float sunVisibility(vec3 n)
{
#ifdef SUN_SHADOWS
    if (shadowsOn == 0)
        return 1.0;
    vec3 pn = toMap(lightVPNear, n, shadowNormalOffset.x);
    vec3 pf = toMap(lightVPFar, n, shadowNormalOffset.y);
    float toNear = clamp((edge(pn) - HANDOVER_END) / (HANDOVER_START - HANDOVER_END), 0.0, 1.0);
    float far = edge(pf) > 0.0 ? pcf(shadowFar, pf, shadowTexel.y) : 1.0;
    float lit = mix(far, pcf(shadowNear, pn, shadowTexel.x), toNear);
    return 1.0 - shadowStrength * (1.0 - lit);
#else
    return 1.0;
#endif
}

// What the lit shaders start from: the normal turned to face the viewer, the way to the eye, the sun's
// angle to the surface and how much of the sun reaches the point.
void litSurface(out vec3 n, out vec3 v, out float nl, out float sun)
{
    n = normalize(fragNormal);
    if (!gl_FrontFacing)
        n = -n;
    v = normalize(viewPos - fragPosition);
    nl = max(dot(n, sunDir), 0.0);
    sun = nl > 0.0 ? sunVisibility(n) : 0.0;
}

// The light a surface takes in before its highlights: sky, sun (through the shadows) and the point lights.
vec3 diffuseLight(vec3 n, float nl, float sun)
{
    return ambientLight(n) + sunColor * nl * sun + pointLight(n);
}
