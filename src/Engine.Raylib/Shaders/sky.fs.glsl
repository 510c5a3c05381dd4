#version 330

// A full-screen gradient: each pixel turns its view ray back into the world and reads the height.
uniform mat4 invViewProj;
uniform vec4 viewport;      // x, y, width, height in framebuffer pixels
uniform vec3 cameraPos;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 groundColor;   // the fog colour, so the distance fades into the horizon

out vec4 finalColor;

void main()
{
    vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
    vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
    vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
    float up = dir.y;
    vec3 color;
    if (up >= 0.0)
    {
        vec3 horizon = mix(groundColor, skyHorizon, smoothstep(0.0, 0.08, up));
        color = mix(horizon, skyTop, pow(smoothstep(0.0, 1.0, up), 0.55));
    }
    else
    {
        color = groundColor;
    }
    finalColor = vec4(color, 1.0);
}
