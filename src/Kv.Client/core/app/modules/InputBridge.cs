/*
 * Passes key and axis registrations from the scripts on to the input module by name. With no
 * client root or no such module the call does nothing, and a registration made then is not kept
 * for later.
 */
namespace Kv.Client.Core.Application;

/// <summary>The scripts' entry to the input module, found through the root on each call.</summary>
public sealed class InputBridge
{
    private static InputBridge? instance;
    private InputModule? module;

    public static InputBridge Instance => instance ??= new InputBridge();

    private InputModule? Module
    {
        get
        {
            // Looked up anew on each access and written over the field, so a module of an earlier
            // root is not used again.
            module = KvPokerClient.Instance?.FindModule<InputModule>(InputModule.ModuleName);
            return module;
        }
    }

    public void RegisterKey(string key, string luaEvtID) => Module?.RegisterKey(key, luaEvtID);

    public void RemoveKey(string key, string luaEvtID) => Module?.RemoveKey(key, luaEvtID);

    public void RegisterInputAxis(string key, string luaEvtID) => Module?.RegisterInputAxis(key, luaEvtID);

    public void RemoveInputAxis(string key, string luaEvtID) => Module?.RemoveInputAxis(key, luaEvtID);
}
