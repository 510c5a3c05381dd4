#version 330

// The sky by the direction of each pixel's view ray: a gradient from the haze at the horizon to the
// zenith, fair-weather clouds on a plane high above, the sun with its glow, and at night the stars and the moon.
in vec3 fragDir;

uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 groundColor;   // the fog colour, so the distance fades into the horizon
uniform vec3 sunDir;        // towards the sun
uniform vec3 sunColor;
uniform vec2 cloudOffset;   // the wind's drift, in cloud-plane units
uniform float cloudCover;   // 0 clear .. 1 overcast
uniform vec3 cloudLight;    // the light on the clouds
uniform float stars;        // 0 by day .. 1 a clear night
uniform vec3 moonDir;       // towards the moon
// The far land at the foot of the sky, by slices of the compass (bearing atan(x, z)): heights as the tangent of the elevation.
const int BEARINGS = 128;
uniform float horizonOn;
uniform float hills[BEARINGS];
uniform float skyline[BEARINGS];
uniform float water[BEARINGS];
uniform vec3 hillTint;
uniform vec3 skylineTint;

out vec4 finalColor;

#include "haze.glsl"

#include "hash.glsl"

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0)), u.x), u.y);
}

float fbm(vec2 p)
{
    float sum = 0.0, amp = 0.5;
    for (int i = 0; i < 4; i++)
    {
        sum += noise(p) * amp;
        p = p * 2.03 + vec2(17.0, 9.0);
        amp *= 0.5;
    }
    return sum;
}

// Hills, a far skyline in front of them, and water running on, over the sky colour; the land below the
// horizon starts as the haze the fogged ground ends in and darkens towards the horizon.
vec3 farLand(vec3 color, vec3 d, vec3 haze)
{
    float elev = d.y / max(length(d.xz), 1e-4);
    if (horizonOn < 0.5 || elev > 0.12)
        return color;
    float t = (atan(d.x, d.z) / 6.2831853 + 0.5) * float(BEARINGS);
    float ft = floor(t);
    int i0 = int(mod(ft, float(BEARINGS)));
    int i1 = int(mod(ft + 1.0, float(BEARINGS)));
    float f = t - ft;
    float u = f * f * (3.0 - 2.0 * f);
    float hill = mix(hills[i0], hills[i1], u) + (fbm(vec2(t * 1.2, 3.7)) - 0.5) * 0.014;
    // A farther, paler ridge shows over the near hills.
    float ridge = mix(hills[i0], hills[i1], u) * 1.35 + 0.006 + (fbm(vec2(t * 0.7, 9.1)) - 0.5) * 0.02;
    float wet = mix(water[i0], water[i1], u);
    // Each slice of skyline is six towers of their own heights, some of them gaps.
    float column = ft * 6.0 + floor(f * 6.0);
    float tower = skyline[i0] * (0.3 + 0.7 * hash(vec2(column, 3.1))) * step(0.3, hash(vec2(column, 8.3)));

    vec3 land = haze * hillTint;
    vec3 sea = mix(haze, skyHorizon, 0.35) * vec3(0.86, 0.92, 1.0);
    vec3 below = mix(land, sea, wet);
    vec3 far = color;
    if (elev < 0.0)
        far = mix(haze, below, smoothstep(-0.012, -0.002, elev));
    else if (elev < tower)
    {
        far = haze * skylineTint;
        // After dark a few windows of the far towers are lit.
        float lit = step(0.9, hash(floor(vec2(t * 40.0, elev * 1500.0))));
        far += vec3(1.0, 0.82, 0.5) * lit * stars * 0.5;
    }
    else if (elev < hill)
        far = mix(land, haze, smoothstep(0.0, hill, elev) * 0.25);
    else if (elev < ridge)
        far = mix(land, haze, 0.55);
    return far;
}

void main()
{
    vec3 d = normalize(fragDir);
    float up = d.y;
    vec3 haze = hazeColor(groundColor, d, sunDir);
    if (up < 0.0)
    {
        finalColor = vec4(farLand(haze, d, haze), 1.0);
        return;
    }
    vec3 horizon = mix(haze, skyHorizon, smoothstep(0.0, 0.1, up) * 0.6);
    vec3 color = mix(horizon, skyTop, pow(smoothstep(0.0, 1.0, up), 0.6));

    // Stars: one lot per cell of a grid on the sky, a few cells get a point of light that twinkles faintly.
    if (stars > 0.0)
    {
        vec2 g = d.xz / (up + 0.35) * 90.0;
        vec2 cell = floor(g);
        float lot = hash(cell);
        vec2 at = vec2(hash(cell + 17.0), hash(cell + 41.0));
        float r = length(fract(g) - at);
        float star = step(0.965, lot) * smoothstep(0.16, 0.0, r) * (0.5 + 0.5 * hash(cell + 5.0));
        color += vec3(0.85, 0.9, 1.0) * star * stars * smoothstep(0.05, 0.3, up);
        // The moon: a pale disc with a soft glow round it.
        float m = max(dot(d, moonDir), 0.0);
        float moon = smoothstep(0.99965, 0.99978, m);
        color += vec3(0.55, 0.6, 0.7) * pow(m, 90.0) * 0.25 * stars;
        color = mix(color, vec3(0.92, 0.93, 0.86), moon * stars);
    }

    // Clouds: the ray meets a plane above; they thin out and fade into the haze near the horizon.
    vec2 p = d.xz / (up + 0.12) * 1.6 + cloudOffset;
    float c = fbm(p);
    float cover = smoothstep(0.62 - 0.3 * cloudCover, 0.9 - 0.2 * cloudCover, c) * smoothstep(0.02, 0.3, up);
    if (cover > 0.0)
    {
        // A second look a little towards the sun: thicker cloud there means a shaded underside.
        float towards = fbm(p + sunDir.xz * 0.35);
        float shade = clamp(0.75 + (c - towards) * 2.5, 0.55, 1.05);
        vec3 cloud = mix(vec3(0.70, 0.74, 0.80), vec3(1.0, 0.99, 0.97), shade) * cloudLight;
        color = mix(color, cloud, cover * 0.92);
    }

    float s = max(dot(d, sunDir), 0.0);
    color += sunColor * (pow(s, 400.0) * 0.6 + pow(s, 24.0) * 0.18) * (1.0 - cover * 0.7);
    float disc = smoothstep(0.99955, 0.99975, s) * (1.0 - cover * 0.85);
    color = mix(color, vec3(1.0, 0.98, 0.92) * 1.5, disc);
    finalColor = vec4(farLand(color, d, haze), 1.0);
}
