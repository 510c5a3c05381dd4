#version 330

// One UI rectangle: rounded corners by a signed distance (anti-aliased at any sample count),
// an outline, a vertical gradient and a fill amount that clips horizontally, vertically or radially.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 uvRect;        // texture coordinates of the rectangle's top-left corner and their span
uniform vec2 rectSize;      // pixels
uniform float radius;       // pixels
uniform float outlineWidth; // pixels
uniform vec4 outlineColor;
uniform vec4 bottomColor;
uniform int useGradient;
uniform int fillMethod;     // 0 horizontal, 1 vertical, 2 radial from the top, clockwise
uniform float fillAmount;

out vec4 finalColor;

const float TAU = 6.28318530718;

void main()
{
    vec2 local = (fragTexCoord - uvRect.xy) / uvRect.zw;
    vec2 p = (local - 0.5) * rectSize;
    vec2 q = abs(p) - rectSize * 0.5 + radius;
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
    float shape = clamp(0.5 - d, 0.0, 1.0);

    vec4 color = fragColor;
    if (useGradient != 0)
        color = mix(fragColor, bottomColor, clamp(local.y, 0.0, 1.0));
    color *= texture(texture0, fragTexCoord);

    if (outlineWidth > 0.0)
    {
        float inner = clamp(0.5 - (d + outlineWidth), 0.0, 1.0);
        color = mix(outlineColor, color, inner);
    }

    float fill = 1.0;
    if (fillAmount < 1.0)
    {
        if (fillMethod == 0)
            fill = clamp(fillAmount * rectSize.x - local.x * rectSize.x + 0.5, 0.0, 1.0);
        else if (fillMethod == 1)
            fill = clamp(fillAmount * rectSize.y - (1.0 - local.y) * rectSize.y + 0.5, 0.0, 1.0);
        else
        {
            float angle = atan(p.x, -p.y);
            if (angle < 0.0)
                angle += TAU;
            fill = clamp((fillAmount * TAU - angle) * max(length(p), 1.0) + 0.5, 0.0, 1.0);
            if (fillAmount <= 0.0)
                fill = 0.0;
        }
    }
    finalColor = vec4(color.rgb, color.a * shape * fill);
}
