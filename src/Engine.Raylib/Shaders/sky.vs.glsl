#version 330

// A quad over the whole view at the far plane, drawn after the opaque meshes: only pixels that
// nothing covered pass the depth test. The view ray is found per corner and interpolated.
in vec3 vertexPosition;

uniform mat4 invViewProj;
uniform vec3 cameraPos;

out vec3 fragDir;

// Just inside the far plane, so the cleared depth (1.0) lets the sky through and geometry does not.
const float SKY_DEPTH = 0.99998;

void main()
{
    vec2 ndc = vertexPosition.xy;
    gl_Position = vec4(ndc, SKY_DEPTH, 1.0);
    vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
    fragDir = far.xyz / far.w - cameraPos;
}
