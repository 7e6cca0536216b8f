using Kv.Client.Tests.MainRoad;

namespace Kv.Client.Tests.Ui;

/// <summary>A UI test with a Lua state bound as the Lua module binds it.</summary>
public abstract class BindingTest : UiTest
{
    private protected readonly BoundLua lua = new();

    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }
}
