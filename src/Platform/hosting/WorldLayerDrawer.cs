using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vantella.Platform.Render;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Vantella.Platform.Hosting;

/// <summary>Draws the world layer's sorted sprite commands into the letterboxed viewport.</summary>
internal sealed class WorldLayerDrawer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly Microsoft.Xna.Framework.Graphics.Texture2D _white;

    public WorldLayerDrawer(GraphicsDevice device)
    {
        _device = device;
        _batch = new QuadBatch(device);
        _white = new Microsoft.Xna.Framework.Graphics.Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
    }

    /// <summary>Draws the world layer; with <paramref name="scissor"/> (window pixels) only inside it, over what is there.</summary>
    public void Draw(WorldDrawContext frame, WorldCamera camera, Rectangle? scissor = null)
    {
        var projection = Matrix.CreateOrthographicOffCenter(0, ScreenViewport.ReferenceWidth, 0, ScreenViewport.ReferenceHeight, -10000f, 10000f);
        _batch.Scissor = scissor;
        // The camera's background fills the reference area only; the bars around it stay black.
        _batch.Begin(projection);
        Span<Microsoft.Xna.Framework.Vector3> area = stackalloc Microsoft.Xna.Framework.Vector3[]
        {
            new(0, 0, 0), new(ScreenViewport.ReferenceWidth, 0, 0),
            new(ScreenViewport.ReferenceWidth, ScreenViewport.ReferenceHeight, 0), new(0, ScreenViewport.ReferenceHeight, 0),
        };
        // Drawn over the last frame, the part starts black, as a whole frame starts cleared.
        if (scissor is not null) _batch.Draw(_white, SamplerState.PointClamp, area, Vector2.Zero, Vector2.One, XnaColor.Black);
        _batch.Draw(_white, SamplerState.PointClamp, area, Vector2.Zero, Vector2.One, Premultiplied(camera.backgroundColor));
        _batch.End();
        if (frame.commands.Count == 0) return;

        // Quads are given in world units; the camera takes them to canvas units and the projection
        // maps the reference area onto the letterboxed viewport (the caller sets the viewport).
        var toCanvas = ToXna(camera.worldToCanvasMatrix);
        _batch.Begin(toCanvas * projection);
        Span<Microsoft.Xna.Framework.Vector3> corners = stackalloc Microsoft.Xna.Framework.Vector3[4];
        Span<System.Numerics.Vector3> world = stackalloc System.Numerics.Vector3[4];
        foreach (var command in frame.commands)
        {
            var texture = GpuTextures.Get(_device, command.Sprite.texture);
            if (texture is null) continue;
            command.Corners(world);
            for (int i = 0; i < 4; i++) corners[i] = new Microsoft.Xna.Framework.Vector3(world[i].X, world[i].Y, 0f);
            var (uv0, uv1) = command.Sprite.UV;
            var sampler = command.Sprite.texture.filterMode == Render.FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
            _batch.Draw(texture, sampler, corners, new Vector2(uv0.X, uv0.Y), new Vector2(uv1.X, uv1.Y), Premultiplied(command.Tint));
        }
        _batch.End();
    }

    internal static XnaColor Premultiplied(Engine.Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    internal static Matrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
    }
}
