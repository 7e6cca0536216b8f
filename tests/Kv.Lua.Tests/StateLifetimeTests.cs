using Kv.Lua;

namespace Kv.Lua.Tests;

/// <summary>A state created after one is closed may get the closed one's native address and allocator,
/// and must still be found as itself. Alone, so no other test's states take the freed memory first.</summary>
[Collection("address space")]
public sealed class StateLifetimeTests
{
    [Fact]
    public void A_state_at_the_address_of_a_closed_one_is_found_as_itself()
    {
        // The allocator usually hands a freed block straight back to the next state of the same size, but
        // not always (other threads allocate too): close one and create one until that happens, so the
        // case is met every run, not by chance.
        var closed = new LuaState();
        var address = IntPtr.Zero;
        LuaState? reused = null;
        for (int i = 0; i < 200 && reused is null; i++)
        {
            address = closed.L;
            Assert.Same(closed, LuaState.Get(address)); // the lookup caches the closed state's address
            closed.Dispose();
            var next = new LuaState();
            if (next.L == address) reused = next;
            else closed = next;
        }
        try
        {
            Assert.NotNull(reused);
            Assert.Same(reused, LuaState.Get(address));
            Assert.Equal(3.0, reused.DoString("return 1 + 2"));

            // Closing another state, or the closed one again, leaves the reused one's entry in place.
            new LuaState().Dispose();
            closed.Dispose();
            Assert.Same(reused, LuaState.Get(address));
        }
        finally
        {
            reused?.Dispose();
            closed.Dispose();
        }
    }
}
