using System.Numerics;

namespace CorridorDash.Platform;

/// <summary>
/// The single conversion between the game's left-handed world (+x right, +y up, +z forward) and
/// the right-handed drawing space of the graphics backend (+x right, +y up, the camera looking
/// down −z). It mirrors z: points and directions get −z, rotations (x, y, z, w) become
/// (−x, −y, z, w), and mesh triangles are stored with their winding reversed so that faces keep
/// facing outwards. Matrices here use the row-vector convention of System.Numerics (v × M) and
/// project to OpenGL clip space (depth −1..1).
/// </summary>
public static class RenderSpace
{
    public static Vector3 Point(Vec3 p) => new(p.x, p.y, -p.z);
    public static Vector3 Direction(Vec3 d) => new(d.x, d.y, -d.z);
    public static Quaternion Rotation(Quat q) => new(-q.x, -q.y, q.z, q.w);

    /// <summary>Model matrix for a pose in world space (mesh data already converted with <see cref="MeshVertex"/>).</summary>
    public static Matrix4x4 Model(Vec3 position, Quat rotation, Vec3 scale) =>
        Matrix4x4.CreateScale(scale.x, scale.y, scale.z) * Matrix4x4.CreateFromQuaternion(Rotation(rotation)) * Matrix4x4.CreateTranslation(Point(position));

    public static Matrix4x4 Model(Transform t) => Model(t.position, t.rotation, t.lossyScale);

    /// <summary>The matrix that carries normals the way <paramref name="model"/> carries points (its inverse, transposed).</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        Matrix4x4.Invert(model, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>A mesh-local vertex (or normal) in backend space.</summary>
    public static Vector3 MeshVertex(Vec3 v) => new(v.x, v.y, -v.z);

    /// <summary>Backend triangles for game triangles: the winding is reversed together with the mirror.</summary>
    public static void Triangle(int[] tris, int t, out int a, out int b, out int c) { a = tris[t]; b = tris[t + 2]; c = tris[t + 1]; }

    /// <summary>View matrix of a camera pose (world to backend eye space).</summary>
    public static Matrix4x4 View(Vec3 position, Quat rotation)
    {
        var eye = Point(position);
        var fwd = Direction(rotation * Vec3.forward);
        var up = Direction(rotation * Vec3.up);
        return Matrix4x4.CreateLookAt(eye, eye + fwd, up);
    }

    /// <summary>OpenGL-style perspective projection (vertical field of view in degrees).</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        aspect = aspect > 1e-6f && float.IsFinite(aspect) ? aspect : 1f;
        float f = 1f / MathF.Tan(Maths.Clamp(fovY, 0.1f, 179f) * Maths.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL-style orthographic projection of a box half-height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        aspect = aspect > 1e-6f && float.IsFinite(aspect) ? aspect : 1f;
        float t = MathF.Max(halfHeight, 1e-4f), r = t * aspect;
        if (far <= near) far = near + 1f;
        return new Matrix4x4(
            1f / r, 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 Projection(Camera c, float aspect) => c.orthographic
        ? Orthographic(c.orthographicSize, aspect, c.nearClipPlane, c.farClipPlane)
        : Perspective(c.fieldOfView, aspect, c.nearClipPlane, c.farClipPlane);

    /// <summary>Normalised device coordinates (−1..1 left to right, bottom to top) of a world point, or null behind the camera.</summary>
    public static Vector3? ToDevice(Vec3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(Point(world), 1f), view * projection);
        if (clip.W <= 1e-6f) return null;
        return new Vector3(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);
    }

    /// <summary>The matrix layout the backend's C API expects (column vectors).</summary>
    public static Matrix4x4 ForBackend(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
