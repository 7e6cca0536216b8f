using Kv.Lua;

namespace Kv.Lua.Tests;

/// <summary>States created and closed on several threads at once: a new state may get the native
/// address or allocator of one just closed, and must still be found as itself.</summary>
public sealed class StateLifetimeTests
{
    [Fact]
    public void StatesClosedAndCreatedOnOtherThreadsAreAlwaysFoundAsThemselves()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var until = DateTime.UtcNow.AddSeconds(2);
        void Churn()
        {
            while (DateTime.UtcNow < until)
            {
                using var state = new LuaState();
                for (int i = 0; i < 20; i++)
                {
                    try
                    {
                        if (!ReferenceEquals(LuaState.Get(state.L), state)) failures.Add("another state was found");
                    }
                    catch (LuaException e) { failures.Add(e.Message); }
                }
            }
        }
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(Churn)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures.Distinct());
    }
}
