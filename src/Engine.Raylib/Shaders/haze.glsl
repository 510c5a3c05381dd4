// The haze towards the horizon: the fog colour, warmed and brightened towards the sun, so distant
// surfaces fade into the same colour the sky has behind them.
uniform vec3 hazeSunColor;

vec3 hazeColor(vec3 fog, vec3 dir, vec3 toSun)
{
    float s = max(dot(normalize(dir), toSun), 0.0);
    float s2 = s * s;
    float s8 = s2 * s2;
    s8 *= s8;
    return fog + hazeSunColor * (s8 * 0.55 + s2 * 0.12);
}
