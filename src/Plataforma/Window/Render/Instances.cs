using System.Numerics;
using RL = Raylib_cs;

namespace Plataforma;

/// <summary>
/// What one copy of an instanced piece needs: its three matrices as the single draw would send
/// them (model-view-projection, model, normal), each stored by columns as a vertex attribute
/// reads a matrix.
/// </summary>
internal struct InstanceMatrices
{
    public Matrix4x4 Mvp, Model, Normal;
    public const int Bytes = 3 * 64;
}

/// <summary>
/// The per-instance matrices of the frame's instanced draws in one vertex buffer. Each pass
/// writes its copies after the last pass's and sends them in one upload; the buffer is reused
/// from its start when it runs out, and grows when one pass alone would not fit a third of it.
/// The matrices are read through attributes 4–15 of the piece's own vertex array, which are
/// switched on and given a divisor once per vertex array.
/// </summary>
internal sealed unsafe class Instances : IDisposable
{
    /// <summary>First attribute location of the matrices: 4–7 the MVP, 8–11 the model, 12–15 the normal matrix.</summary>
    public const int FirstLocation = 4, Locations = 12;
    const int GlFloat = 0x1406;

    InstanceMatrices[] pending = new InstanceMatrices[256];
    int pendingCount;
    uint buffer;
    /// <summary>
    /// Bytes left unused at the buffer's start: Mesa's GL thread queues an upload at a later
    /// offset, but one at offset 0 stops the caller until the GL thread has done all before it.
    /// </summary>
    const int Lead = 256;
    /// <summary>The most one upload call sends: 20 copies, well under what Mesa's GL thread copies into its queue.</summary>
    const int Chunk = 20 * InstanceMatrices.Bytes;
    int capacity, cursor, passStart;
    readonly HashSet<uint> arrays = new();
    int releasesSeen = -1;

    /// <summary>Copies written so far this pass.</summary>
    public int Count => pendingCount;

    /// <summary>A pass begins; vertex arrays freed since the last pass may come back under old names.</summary>
    public void Begin(int meshReleases)
    {
        pendingCount = 0;
        if (meshReleases != releasesSeen)
        {
            releasesSeen = meshReleases;
            arrays.Clear();
        }
    }

    /// <summary>Adds one copy; answers its index in this pass.</summary>
    public int Add(in Matrix4x4 mvp, in Matrix4x4 gpuModel, in Matrix4x4 normal)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        ref var m = ref pending[pendingCount];
        m.Mvp = Matrix4x4.Transpose(mvp);
        m.Model = Matrix4x4.Transpose(gpuModel);
        m.Normal = Matrix4x4.Transpose(normal);
        return pendingCount++;
    }

    /// <summary>The model matrix of a copy of this pass, as the renderer placed it (for the trace).</summary>
    public Matrix4x4 ModelOf(int index) => Matrix4x4.Transpose(pending[index].Model);

    /// <summary>Sends this pass's copies to the GPU, before any of them is drawn.</summary>
    public void Upload()
    {
        if (pendingCount == 0) return;
        int need = pendingCount * InstanceMatrices.Bytes;
        if (need * 3 > capacity)
        {
            if (buffer != 0) RL.Rlgl.UnloadVertexBuffer(buffer);
            capacity = Math.Max(need * 3 + Lead, 256 * 1024);
            buffer = RL.Rlgl.LoadVertexBuffer(null, capacity, true);
            cursor = Lead;
            arrays.Clear();
        }
        if (cursor + need > capacity) cursor = Lead;
        // In pieces small enough for the GL thread to queue: a bigger upload waits for it to catch up.
        fixed (InstanceMatrices* p = pending)
            for (int done = 0; done < need; done += Chunk)
                RL.Rlgl.UpdateVertexBuffer(buffer, (byte*)p + done, Math.Min(Chunk, need - done), cursor + done);
        RL.Rlgl.DisableVertexBuffer();
        passStart = cursor;
        cursor += need;
    }

    /// <summary>
    /// Points the bound vertex array's instance attributes at copies [first, …) of this pass; a
    /// depth pass reads the MVP alone.
    /// </summary>
    public void Point(uint vao, int first, bool mvpOnly)
    {
        RL.Rlgl.EnableVertexBuffer(buffer);
        bool fresh = arrays.Add(vao);
        int offset = passStart + first * InstanceMatrices.Bytes;
        int count = mvpOnly && !fresh ? 4 : Locations;
        for (int l = 0; l < count; l++)
        {
            uint loc = (uint)(FirstLocation + l);
            if (fresh)
            {
                RL.Rlgl.EnableVertexAttribute(loc);
                RL.Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
            RL.Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceMatrices.Bytes, offset + 16 * l);
        }
        RL.Rlgl.DisableVertexBuffer();
    }

    /// <summary>Forgets the copies of the pass; nothing is held past it.</summary>
    public void End() => pendingCount = 0;

    public void Dispose()
    {
        if (buffer != 0) RL.Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
        capacity = 0;
    }
}
