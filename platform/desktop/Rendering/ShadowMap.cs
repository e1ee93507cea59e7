using System.Numerics;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view along the sun over the area in front of
/// the camera, snapped to whole texels so shadows do not shimmer as the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly RenderTexture2D _target;

    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("renderer: this GL cannot make a shadow map; shadows are off");
            Rlgl.UnloadFramebuffer(fbo);
            return;
        }
        SetSampling(depth);
        var tex = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        _target = new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
        // the view samples a copy: on software GL, sampling the texture just drawn into makes
        // the frame's drawing so far go out and wait, every frame, where the copy costs a
        // plain copy when the map changes
        DepthTexture = depth;
        if (GlNative.CanCopyTextures)
        {
            uint copy = Rlgl.LoadTextureDepth(size, size, false);
            if (copy != 0)
            {
                SetSampling(copy);
                DepthTexture = copy;
            }
        }
        Ok = true;
    }

    private static void SetSampling(uint depth)
    {
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        // filtered depth compares give soft edges from a single lookup
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depth);
        GlNative.EnableDepthCompare();
        Rlgl.DisableTexture();
    }

    private Vector3 _lastEye, _lastCenter;
    private float _lastDistance;
    private Matrix4x4 _lastVP;
    private double _lastTime = double.NegativeInfinity;
    private bool _drawn;

    public int Size { get; }
    /// <summary>Where the casters of the map now drawn stand.</summary>
    public ShadowFootprints Footprints { get; } = new();
    public bool Ok { get; }
    /// <summary>The texture the view samples: a copy of the drawn map where GL can copy, else the map itself.</summary>
    public uint DepthTexture { get; }

    /// <summary>
    /// Draws the casters and returns the light's view-projection (GL space) for the lit pass.
    /// The map is kept while nothing changed; when only casters moved it is redrawn at most
    /// once per minInterval seconds (the game's frame time), so drawing faster than the
    /// game runs does not redraw shadows nobody can tell apart.
    /// </summary>
    public Matrix4x4 Render(RenderRegistry reg, CameraPose view, Light sun, float distance, SceneRenderer renderer, int mask, double now, double minInterval)
    {
        distance = Math.Clamp(distance, 5f, 500f);
        var f = sun.transform.forward;
        if (f.LengthSquared() < 1e-8f) f = -Vector3.UnitY;
        f = Vector3.Normalize(f);
        var upHint = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathQ.LookRotation(f, upHint);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);

        // the shadowed area sits mostly in front of the camera
        var flatFwd = view.forward;
        var center = view.position + flatFwd * (distance * 0.4f);
        float texel = distance / Size;
        float cr = Vector3.Dot(center, right), cu = Vector3.Dot(center, up);
        center += right * (MathF.Floor(cr / texel) * texel - cr) + up * (MathF.Floor(cu / texel) * texel - cu);

        const float back = 150f;
        var eye = center - f * back;
        var box = new Frustum(eye, rot, distance * 0.5f, distance * 0.5f, 1f, back * 2.5f);
        renderer.CollectCasters(reg, mask, box);
        // nothing moved and the light sits where it did: last frame's map still holds
        bool sameLight = eye == _lastEye && center == _lastCenter && distance == _lastDistance;
        if (_drawn && sameLight && (renderer.CastersUnchanged || now - _lastTime < minInterval)) return _lastVP;
        var cam = new Camera3D
        {
            Position = Gl.V(eye),
            Target = Gl.V(center),
            Up = Gl.V(up),
            FovY = distance,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1.0, back * 2.5);
        Raylib.BeginMode3D(cam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        renderer.DrawCasters();
        Raylib.EndMode3D();
        renderer.MarkFootprints(Footprints, center, right, up, distance);
        Raylib.EndTextureMode();
        if (DepthTexture != _target.Texture.Id) GlNative.CopyTexture(_target.Texture.Id, 0, 0, DepthTexture, 0, 0, Size, Size);
        _lastVP = Raymath.MatrixMultiply(lightView, lightProj);
        _lastEye = eye;
        _lastCenter = center;
        _lastDistance = distance;
        _drawn = true;
        _lastTime = now;
        return _lastVP;
    }

    public void Dispose()
    {
        if (!Ok) return;
        if (DepthTexture != _target.Texture.Id) Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadTexture(DepthTexture);
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
