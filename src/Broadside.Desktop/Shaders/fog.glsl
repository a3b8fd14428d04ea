// Fog by distance from the camera and below a height, worked out per vertex: it changes slowly
// across a face, and per pixel it would cost a power on every fragment of a software rasteriser.

uniform vec3 _cameraPosition;
uniform float _linearFogStart;
uniform float _linearFogDepth;
uniform float _linearFogPow;
uniform float _verticalFogStartHeight;
uniform float _verticalFogDepth;
uniform float _verticalFogBlend;

float fogAmount(vec3 worldPos)
{
    float d = distance(worldPos, _cameraPosition);
    float linear = pow(clamp((d - _linearFogStart) / max(_linearFogDepth, 0.001), 0.0, 1.0), max(_linearFogPow, 0.001));
    float below = clamp((_verticalFogStartHeight - worldPos.y) / max(_verticalFogDepth, 0.001), 0.0, 1.0) * _verticalFogBlend;
    return max(linear, below);
}
