in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexTangent; // the smooth normal, shared by every vertex at one place

#include "instance.glsl"
#include "fog.glsl"

uniform mat4 matView;
uniform mat4 matProjection;
uniform float _outlineThickness;

out float fragFog;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    mat3 toWorld = normalMatrix();
    vec3 smoothN = normalize(toWorld * vertexTangent.xyz);
    vec3 faceN = normalize(toWorld * vertexNormal);
    // Pushing a hard corner further along its averaged normal moves each face out by the full width.
    float corner = 1.0 / max(dot(smoothN, faceN), 0.35);
    // Roughly constant on screen near the ship, thinner than a hull far away.
    float d = distance(world.xyz, _cameraPosition);
    float width = _outlineThickness * 0.4 * clamp(d / 25.0, 0.6, 2.0);
    world.xyz += smoothN * width * corner;
    fragFog = fogAmount(world.xyz);
    gl_Position = matProjection * matView * world;
}
