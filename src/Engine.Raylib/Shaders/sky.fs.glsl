#version 330

// A full-screen gradient by the height of each pixel's view ray.
in vec3 fragDir;

uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 groundColor;   // the fog colour, so the distance fades into the horizon

out vec4 finalColor;

void main()
{
    float up = normalize(fragDir).y;
    vec3 color = groundColor;
    if (up >= 0.0)
    {
        vec3 horizon = mix(groundColor, skyHorizon, smoothstep(0.0, 0.08, up));
        color = mix(horizon, skyTop, pow(smoothstep(0.0, 1.0, up), 0.55));
    }
    finalColor = vec4(color, 1.0);
}
