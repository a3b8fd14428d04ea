in vec2 screen;

// The camera's axes, right and up scaled by the half field of view.
uniform vec3 _camRight;
uniform vec3 _camUp;
uniform vec3 _camForward;
uniform vec4 _skyColor;
uniform vec4 _horizonColor;
uniform vec4 _fogColor;
uniform float _horizonLength;
uniform float _horizonShift;

out vec4 finalColor;

void main()
{
    vec3 dir = normalize(_camForward + screen.x * _camRight + screen.y * _camUp);
    float e = dir.y - _horizonShift;
    float t = clamp(e / max(_horizonLength, 0.001), 0.0, 1.0);
    vec3 c = mix(_horizonColor.rgb, _skyColor.rgb, t * (2.0 - t));
    // At and below the horizon the sky meets the sea's fog.
    c = mix(_fogColor.rgb, c, smoothstep(-0.004, 0.03, e));
    finalColor = vec4(c, 1.0);
}
