/*
 * Collects quads in a CPU vertex array and sends them to the device in one draw call for as long
 * as consecutive quads share a texture and sampler. Begin sets the matrix and empties the batch,
 * Draw appends four vertices per quad, and End sends what is left. A change of texture or sampler,
 * or a full array, sends the pending quads earlier, so quads reach the device in the order they
 * were added.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantella.Platform.Hosting;

/// <summary>Draws textured quads with arbitrary corners (any affine or projected transform), batched per texture.</summary>
internal sealed class QuadBatch : IDisposable
{
    /// <summary>
    /// Gives 8192 vertices, so the highest index is 8191 and fits a short.
    /// </summary>
    private const int MaxQuads = 2048;
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private XnaTexture? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private int _quads;

    /// <summary>
    /// Culling is off so that a quad turned over, whose winding is reversed, is still drawn.
    /// </summary>
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>When set, quads are drawn only inside this rectangle of the target (pixels, top-left origin).</summary>
    public Rectangle? Scissor { get; set; }

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            // Two triangles share the diagonal from corner 0 to corner 2; quad 1 gets 4, 5, 6 and
            // 4, 6, 7. The pattern never changes, so it is filled once.
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Starts a batch; <paramref name="viewProjection"/> takes quad coordinates to clip space.</summary>
    public void Begin(Matrix viewProjection)
    {
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = viewProjection;
        // Quads still pending from a batch that was not ended are dropped here, not drawn.
        _quads = 0;
        _texture = null;
    }

    /// <summary>Adds a quad; corners in order bottom-left, bottom-right, top-right, top-left with their texture coordinates.</summary>
    public void Draw(XnaTexture texture, SamplerState sampler, ReadOnlySpan<Vector3> corners, Vector2 uvTopLeft, Vector2 uvBottomRight, XnaColor color)
    {
        // Must run before the fields below change, because Flush draws the pending quads with the
        // stored texture and sampler.
        if (_texture != texture || _sampler != sampler || _quads == MaxQuads) Flush();
        _texture = texture;
        _sampler = sampler;
        int v = _quads * 4;
        // Texture rows run downwards, so the bottom corners take the larger V, from uvBottomRight.
        _vertices[v] = new VertexPositionColorTexture(corners[0], color, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(corners[1], color, new Vector2(uvBottomRight.X, uvBottomRight.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(corners[2], color, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(corners[3], color, new Vector2(uvTopLeft.X, uvTopLeft.Y));
        _quads++;
    }

    public void End() => Flush();

    private void Flush()
    {
        if (_quads == 0 || _texture is null) { _quads = 0; return; }
        // AlphaBlend expects colours already multiplied by their alpha.
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        // Scissor is read here, not in Draw, so its value at this moment applies to every pending
        // quad.
        _device.RasterizerState = Scissor is null ? RasterizerState.CullNone : Scissored;
        if (Scissor is { } scissor) _device.ScissorRectangle = scissor;
        _device.SamplerStates[0] = _sampler;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        _quads = 0;
    }

    public void Dispose() => _effect.Dispose();
}
