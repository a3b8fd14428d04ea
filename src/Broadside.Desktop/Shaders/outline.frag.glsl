in float fragFog;

uniform vec4 _fogColor;
uniform vec4 _outlineColor;
uniform float _alpha;

out vec4 finalColor;

void main()
{
    vec3 c = mix(_outlineColor.rgb, _fogColor.rgb, fragFog);
#ifdef TRANSPARENT
    finalColor = vec4(c, clamp(_outlineColor.a * _alpha, 0.0, 1.0));
#else
    finalColor = vec4(c, 1.0);
#endif
}
