using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;

namespace Relief.Server.Http;

/// <summary>
/// The connection buffers of a server that serves the viewer beside it: blocks made once and kept. Kestrel's own pool
/// hands idle blocks back to the runtime after a while, so each pass of a looping video that the viewer streams from
/// this server (a new connection from a new decoder) made its response buffers anew; the one viewer served never
/// needs more blocks than a few connections hold at once.
/// </summary>
internal sealed class KeptBufferPool : MemoryPool<byte>
{
    // Kestrel's block size: its pipes cut their segments to it.
    public const int BlockSize = 4096;

    private readonly ConcurrentQueue<Block> _blocks = new();

    public override int MaxBufferSize => BlockSize;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockSize);
        return _blocks.TryDequeue(out var block) ? block : new Block(this);
    }

    protected override void Dispose(bool disposing)
    {
    }

    /// <summary>Makes the pools of a server's connections.</summary>
    public sealed class Factory : IMemoryPoolFactory<byte>
    {
        public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new KeptBufferPool();
    }

    /// <summary>A block in the pinned heap, so its address holds without pinning; disposing it gives it back.</summary>
    private sealed unsafe class Block(KeptBufferPool pool) : MemoryManager<byte>
    {
        private readonly byte[] _bytes = GC.AllocateUninitializedArray<byte>(BlockSize, pinned: true);

        public override Span<byte> GetSpan() => _bytes;

        public override MemoryHandle Pin(int elementIndex = 0)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)elementIndex, (uint)BlockSize, nameof(elementIndex));
            return new MemoryHandle(Unsafe.AsPointer(ref Unsafe.Add(ref _bytes[0], elementIndex)), pinnable: this);
        }

        public override void Unpin()
        {
        }

        // The socket sends several blocks at once as array segments.
        protected override bool TryGetArray(out ArraySegment<byte> segment)
        {
            segment = _bytes;
            return true;
        }

        protected override void Dispose(bool disposing) => pool._blocks.Enqueue(this);
    }
}
