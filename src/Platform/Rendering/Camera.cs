using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

/// <summary>
/// Looks along its transform's forward (+Z) with +Y up and +X to the right of the picture. Cameras draw in
/// order of <see cref="Depth"/>, lowest first; a later camera with <see cref="CameraClearFlags.DepthOnly"/>
/// draws over an earlier one.
/// </summary>
public sealed class Camera : Component, IRegistered
{
    private int _registrySlot = -1;
    ref int IRegistered.RegistrySlot => ref _registrySlot;

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.02f, 0.02f, 0.05f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float Depth { get; set; }
    /// <summary>Layers this camera draws, one bit per <see cref="SceneObject.Layer"/>.</summary>
    public int CullingMask { get; set; } = -1;

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Width over height of the game's screen.</summary>
    public float Aspect => Engine.Screen.Height == 0 ? 1f : (float)Engine.Screen.Width / Engine.Screen.Height;

    /// <summary>World to eye space (right-handed, looking down -Z), for row vectors: v * M.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rotation = Transform.Rotation;
            var position = Transform.Position;
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            Matrix4x4.Invert(world, out var view);
            // Camera forward is +Z in the world; the eye looks down -Z.
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Eye space to clip space with depth in [-1, 1] (OpenGL), for row vectors.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin top left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (ndcX, ndcY) = ToNdc(screenPoint);
        var inverse = InverseViewProjection();
        var near = Unproject(new Vector4(ndcX, ndcY, -1, 1), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1, 1), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Screen pixels (origin top left) of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1), GetProjectionMatrix(Aspect));
        var w = clip.W == 0 ? 1e-6f : clip.W;
        var x = (clip.X / w * 0.5f + 0.5f) * Engine.Screen.Width;
        var y = (0.5f - clip.Y / w * 0.5f) * Engine.Screen.Height;
        return new Vector3(x, y, -eye.Z);
    }

    private (float, float) ToNdc(Vector2 p)
    {
        var w = Math.Max(1, Engine.Screen.Width);
        var h = Math.Max(1, Engine.Screen.Height);
        return (p.X / w * 2f - 1f, 1f - p.Y / h * 2f);
    }

    private Matrix4x4 InverseViewProjection()
    {
        Matrix4x4.Invert(ViewMatrix * GetProjectionMatrix(Aspect), out var inverse);
        return inverse;
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => Engine.Render.Remove(this);

    protected internal override void OnCloned(CloneMap map) => _registrySlot = -1;
}
