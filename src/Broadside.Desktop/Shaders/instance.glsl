// Every object is drawn as an instance: its model matrix arrives as a vertex attribute, so
// objects that share a mesh and a material go out in one draw.
layout(location = 10) in mat4 instanceTransform;

// The inverse transpose up to scale, from cross products: right for any scale or mirror.
mat3 normalMatrix()
{
    mat3 m = mat3(instanceTransform);
    mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    return dot(m[0], cofactor[0]) < 0.0 ? -cofactor : cofactor;
}
