#version 330

// The view ray is found per corner and interpolated: points on the far plane are linear in the screen.
in vec3 vertexPosition;

uniform mat4 mvp;
uniform mat4 invViewProj;
uniform vec3 cameraPos;

out vec3 fragDir;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    vec2 ndc = gl_Position.xy / gl_Position.w;
    vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
    fragDir = far.xyz / far.w - cameraPos;
}
