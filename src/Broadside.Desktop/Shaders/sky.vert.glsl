in vec3 vertexPosition; // a screen-filling quad in clip space

out vec2 screen;

void main()
{
    screen = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
