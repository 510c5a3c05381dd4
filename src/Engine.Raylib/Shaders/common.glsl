// Scene inputs shared by the lit shaders; the renderer sets them once per camera pass.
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
    return mix(color, fogColor, f);
}

// Depth bias in map units (the light's box is 600 m deep, so about 9 cm); the normal offset does the rest.
const float DEPTH_BIAS = 0.00015;
// Where the near map hands over to the far one, in map units from its edge.
const float HANDOVER_END = 0.02;
const float HANDOVER_START = 0.1;

// 2x2 percentage-closer filter, bilinearly weighted so shadow edges do not stair-step.
float pcf(sampler2D map, vec3 p, float texel)
{
    float depth = p.z - DEPTH_BIAS;
    vec2 st = p.xy / texel - 0.5;
    vec2 f = fract(st);
    vec2 origin = (floor(st) + 0.5) * texel;
    float s00 = depth > texture(map, origin).r ? 0.0 : 1.0;
    float s10 = depth > texture(map, origin + vec2(texel, 0.0)).r ? 0.0 : 1.0;
    float s01 = depth > texture(map, origin + vec2(0.0, texel)).r ? 0.0 : 1.0;
    float s11 = depth > texture(map, origin + vec2(texel)).r ? 0.0 : 1.0;
    return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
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
float sunVisibility(vec3 n)
{
    if (shadowsOn == 0)
        return 1.0;
    vec3 pn = toMap(lightVPNear, n, shadowNormalOffset.x);
    float en = edge(pn);
    if (en > HANDOVER_START)
        return pcf(shadowNear, pn, shadowTexel.x);
    vec3 pf = toMap(lightVPFar, n, shadowNormalOffset.y);
    float far = edge(pf) > 0.0 ? pcf(shadowFar, pf, shadowTexel.y) : 1.0;
    if (en <= HANDOVER_END)
        return far;
    return mix(far, pcf(shadowNear, pn, shadowTexel.x), (en - HANDOVER_END) / (HANDOVER_START - HANDOVER_END));
}
