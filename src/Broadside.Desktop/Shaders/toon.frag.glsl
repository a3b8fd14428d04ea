#ifdef SEA
in vec3 fragWorld;
#endif
in vec4 fragColor;
in vec2 fragTexCoord;
in vec2 fragLightFog;

#include "common.glsl"

uniform sampler2D _tex;
uniform vec4 _tint;
uniform float _alpha;
uniform float _exposure;
uniform float _pulse;
uniform vec4 _pulseColor;

#ifdef SEA
#include "sea.glsl"
uniform vec3 _cameraPosition;
uniform vec4 _worldAnchorPos;
uniform vec4 _v_PlayerPosition; // w = 1 once the captain's position is known
uniform float _time;
uniform float _waveScale;
#endif

out vec4 finalColor;

void main()
{
    vec4 base = fragColor * _tint * texture(_tex, fragTexCoord);
    vec3 c;
#if defined(SEA)
    // Per pixel, so crests and foam stay crisp whatever the grid's density.
    vec2 p = fragWorld.xz - _worldAnchorPos.xz;
    vec2 grad;
    float h = seaHeight(p, _time, grad);
    float detail = seaDetail(distance(fragWorld, _cameraPosition)) * _waveScale;
    grad *= detail;
    h *= detail;
    vec3 n = normalize(vec3(-grad.x, 1.0, -grad.y));
    float slope = dot(n, SUN) - SUN.y;
    c = base.rgb;
    if (slope > 0.05) c = mix(c, vec3(0.62, 0.97, 0.95), 0.32);
    else if (slope < -0.06) c *= mix(_shadowColor.rgb, vec3(1.0), 0.6);
    // Foam on the highest crests, its edge broken by a slow ripple.
    float ripple = seaRipple(p, _time);
    float crest = h / (SEA_AMPLITUDE * max(_waveScale, 0.001)) + 0.14 * ripple;
    if (crest > 0.58 && detail > 0.25) c = mix(c, vec3(0.92, 1.0, 1.0), 0.75);
    // A ring of foam round the captain while he swims.
    if (_v_PlayerPosition.w > 0.5 && abs(_v_PlayerPosition.y - fragWorld.y) < 1.2)
    {
        float r = distance(fragWorld.xz, _v_PlayerPosition.xz);
        if (r > 0.75 && r < 0.95 + 0.08 * ripple) c = mix(c, vec3(0.92, 1.0, 1.0), 0.7);
    }
#elif defined(UNLIT)
    c = base.rgb;
#else
    c = toonLight(base.rgb, fragLightFog.x);
#endif
    c *= _exposure;
    c = mix(c, _pulseColor.rgb, clamp(_pulse, 0.0, 1.0));
    c = mix(c, _fogColor.rgb, fragLightFog.y);
#ifdef TRANSPARENT
    finalColor = vec4(c, clamp(base.a * _alpha, 0.0, 1.0));
#else
    finalColor = vec4(c, 1.0);
#endif
}
