using System.Globalization;
using Kv.Engine;

namespace Kv.Client.Core;

// Tells the scripts when a tracked object comes and goes.
public partial class KvLuaGameObjectBridge
{
    public const int Untracked = -1;
    public const string CreatedText = "create";
    public const string DestroyedText = "destroy";

    /// <summary>The id the scripts know the object by; -1 is not tracked.</summary>
    public int LuaObjectID = Untracked;

    /// <summary>The Lua module, looked up when the component is created.</summary>
    [TemplateIgnore] public object? luaModule;

    protected override void OnCreate()
    {
        luaModule = AppHooks.FindLuaModule();
        Notify(CreatedText);
    }

    protected override void OnDestroy() => Notify(DestroyedText);

    private void Notify(string what)
    {
        if (LuaObjectID != Untracked)
            objectNotify?.Invoke(LuaObjectID.ToString(CultureInfo.InvariantCulture), what);
    }
}
