namespace Kv.Client.Core;

/// <summary>The scripts' entry to the input module, found through the root on each call.</summary>
public sealed class InputBridge
{
    /// <summary>Finds the input module in the root's registry; the app sets it.</summary>
    public static Func<IInputListenerTarget?> FindTarget = static () => null;

    private static InputBridge? instance;
    private IInputListenerTarget? module;

    public static InputBridge Instance => instance ??= new InputBridge();

    private IInputListenerTarget? Module
    {
        get
        {
            module = FindTarget();
            return module;
        }
    }

    public void RegisterKey(string key, string luaEvtID) => Module?.RegisterKey(key, luaEvtID);

    public void RemoveKey(string key, string luaEvtID) => Module?.RemoveKey(key, luaEvtID);

    public void RegisterInputAxis(string key, string luaEvtID) => Module?.RegisterInputAxis(key, luaEvtID);

    public void RemoveInputAxis(string key, string luaEvtID) => Module?.RemoveInputAxis(key, luaEvtID);
}
