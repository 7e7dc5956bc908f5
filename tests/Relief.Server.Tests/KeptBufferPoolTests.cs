/*
 * Checks that KeptBufferPool lends a returned block again, the same object at the same memory
 * address, and does not hand out a block that is still on loan. One test rents two blocks, returns
 * the first and rents again, comparing references, pinned addresses and contents.
 */
using System.Runtime.InteropServices;
using Relief.Server.Http;

namespace Relief.Server.Tests;

public sealed class KeptBufferPoolTests
{
    [Fact]
    public unsafe void A_block_given_back_is_lent_again_at_the_same_address_and_no_block_is_lent_twice()
    {
        using var pool = new KeptBufferPool();
        var first = pool.Rent();
        var second = pool.Rent();
        Assert.NotSame(first, second);
        Assert.Equal(KeptBufferPool.BlockSize, first.Memory.Length);
        // A response of several blocks goes to the socket as array segments.
        Assert.True(MemoryMarshal.TryGetArray<byte>(first.Memory, out var array));
        Assert.Equal(KeptBufferPool.BlockSize, array.Count);
        nint address;
        using (var pinned = first.Memory.Pin()) address = (nint)pinned.Pointer;
        first.Memory.Span.Fill(7);
        second.Memory.Span.Fill(9);

        first.Dispose();
        var again = pool.Rent();
        Assert.Same(first, again);
        using (var pinned = again.Memory.Pin()) Assert.Equal(address, (nint)pinned.Pointer);
        Assert.NotSame(again, pool.Rent());
        // This block stayed on loan throughout, so returning and re-renting the first must leave
        // its 9s alone.
        Assert.All(second.Memory.ToArray(), b => Assert.Equal(9, b));
        // One byte over the block size is refused, not met with a larger block.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(KeptBufferPool.BlockSize + 1));
    }
}
