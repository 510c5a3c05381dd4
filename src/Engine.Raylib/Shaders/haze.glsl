// The haze towards the horizon: the fog colour, warmed and brightened towards the sun, so distant
// surfaces fade into the same colour the sky has behind them.
uniform vec3 hazeSunColor;

vec3 hazeColor(vec3 fog, vec3 dir, vec3 toSun)
{
    float s = max(dot(normalize(dir), toSun), 0.0);
    return fog + hazeSunColor * (pow(s, 8.0) * 0.55 + pow(s, 2.0) * 0.12);
}
