namespace Kv.Client.Core;

/// <summary>What the scripts' input entry registers key and axis listeners with: the app's input module.</summary>
public interface IInputListenerTarget
{
    void RegisterKey(string key, string luaEvtID);

    void RemoveKey(string key, string luaEvtID);

    void RegisterInputAxis(string key, string luaEvtID);

    void RemoveInputAxis(string key, string luaEvtID);
}
