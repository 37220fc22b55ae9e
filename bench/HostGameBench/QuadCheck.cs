using Nubiro.Desktop;
using Nubiro.Engine.Rendering;
using Raylib_cs;

namespace Nubiro.HostGameBench;

/// <summary>
/// `journey --check-quads`: for every quad of a screen's list that the renderer draws with raylib's texture call,
/// the corners, texture coordinates and colours that call writes into raylib's batch against those the quad's vertex
/// calls write, float for float (depth left out: each raylib draw call steps it, which no pixel shows).
/// </summary>
internal static unsafe class QuadCheck
{
    public readonly record struct Result(int Quads, int OneCall, int Differ, string? FirstDifference);

    public static Result Run(RaylibRenderer renderer, DrawList list)
    {
        var batch = Rlgl.LoadRenderBatch(1, 64);
        Rlgl.SetRenderBatchActive(&batch);
        int quads = 0, oneCall = 0, differ = 0;
        string? first = null;
        Span<float> viaVertices = stackalloc float[32], viaCall = stackalloc float[32];
        try
        {
            foreach (ref readonly var c in list.Commands)
            {
                if (c.Kind != DrawCommandKind.Quad) continue;
                quads++;
                var v = list.VerticesOf(c);
                var tex = renderer.TextureId(c.Texture, out var width, out var height);
                if (tex == 0 || v[1].Color != v[0].Color || v[2].Color != v[0].Color || v[3].Color != v[0].Color
                    || !RaylibRenderer.OneCallRects(v, width, height, out var source, out var dest)) continue;
                oneCall++;
                var col = v[0].Color;
                Rlgl.DrawRenderBatch(&batch);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(tex);
                Rlgl.Color4ub(col.R8, col.G8, col.B8, col.A8);
                foreach (var i in (ReadOnlySpan<int>)[0, 3, 2, 1])
                {
                    Rlgl.TexCoord2f(v[i].Uv.X, v[i].Uv.Y);
                    Rlgl.Vertex2f(v[i].Position.X, v[i].Position.Y);
                }
                Rlgl.End();
                Read(batch, viaVertices);
                Rlgl.DrawRenderBatch(&batch);
                var t = new Raylib_cs.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.DrawTexturePro(t, source, dest, System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(col.R8, col.G8, col.B8, col.A8));
                Read(batch, viaCall);
                Rlgl.DrawRenderBatch(&batch);
                if (viaVertices.SequenceEqual(viaCall)) continue;
                differ++;
                first ??= $"quad {quads}: {string.Join(' ', viaVertices.ToArray())} against {string.Join(' ', viaCall.ToArray())}";
            }
        }
        finally
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(batch);
        }
        return new Result(quads, oneCall, differ, first);
    }

    // The batch's first four vertices: x and y, u and v, and the colour's bytes.
    private static void Read(RenderBatch batch, Span<float> into)
    {
        var b = batch.VertexBuffer[0];
        for (var i = 0; i < 4; i++)
        {
            into[i * 8] = b.Vertices[i * 3];
            into[i * 8 + 1] = b.Vertices[i * 3 + 1];
            into[i * 8 + 2] = b.TexCoords[i * 2];
            into[i * 8 + 3] = b.TexCoords[i * 2 + 1];
            for (var k = 0; k < 4; k++) into[i * 8 + 4 + k] = b.Colors[i * 4 + k];
        }
    }
}
