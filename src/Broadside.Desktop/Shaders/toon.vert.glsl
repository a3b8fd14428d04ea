in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

#include "instance.glsl"
#include "fog.glsl"

uniform mat4 matView;
uniform mat4 matProjection;

#ifdef SEA
#include "sea.glsl"
uniform vec4 _worldAnchorPos;
uniform float _time;
uniform float _waveScale;
out vec3 fragWorld;
#endif

out vec4 fragColor;
out vec2 fragTexCoord;
out vec2 fragLightFog; // sunlight on the face (-1..1), then the fog amount

#include "sun.glsl"

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
#ifdef SEA
    vec2 grad;
    float detail = seaDetail(distance(world.xz, _cameraPosition.xz)) * _waveScale;
    world.y += seaHeight(world.xz - _worldAnchorPos.xz, _time, grad) * detail;
    fragWorld = world.xyz;
#endif
    // Light per vertex, cut into bands per pixel: the band edges follow the faces, which suits
    // low-poly shapes, and no pixel pays for a normalisation.
    float light = dot(normalize(normalMatrix() * vertexNormal), SUN);
    fragColor = vertexColor;
    fragTexCoord = vertexTexCoord;
    fragLightFog = vec2(light, fogAmount(world.xyz));
    gl_Position = matProjection * matView * world;
}
