#version 330

out vec4 finalColor;

// Only depth is kept; the colour is thrown away.
void main()
{
    finalColor = vec4(1.0);
}
