using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>Lets the scripts listen to hardware keys and input axes by the engine's names: every
/// frame the registered keys and axes are polled and their listeners called through the native
/// module's null and float outlets.</summary>
public sealed class InputModule : EventModuleBase, IInputListenerTarget
{
    public const string ModuleName = "InputModule";

    private List<string>? keys;
    private List<string>? axes;

    public override string Name => ModuleName;

    public override bool Initialize(IModuleHost owner)
    {
        keys = new List<string>();
        axes = new List<string>();
        return true;
    }

    public override void Shutdown()
    {
        keys = null;
        axes = null;
    }

    public void RegisterKey(string key, string luaEvtID)
    {
        if (keys is not null && key is not null && !keys.Contains(key))
            keys.Add(key);
        AddListener(key!, luaEvtID);
    }

    public void RemoveKey(string key, string luaEvtID)
    {
        keys?.Remove(key);
        RemoveListener(key, luaEvtID);
    }

    public void RegisterInputAxis(string key, string luaEvtID)
    {
        if (axes is not null && key is not null && !axes.Contains(key))
            axes.Add(key);
        AddListener(key!, luaEvtID);
    }

    public void RemoveInputAxis(string key, string luaEvtID)
    {
        axes?.Remove(key);
        RemoveListener(key, luaEvtID);
    }

    public override void OnUpdate(float deltaTime, float uncaleTime)
    {
        var keyList = keys;
        if (keyList is not null && keyList.Count > 0)
        {
            int count = keyList.Count;
            // A listener may remove keys while the poll runs: stop at the shortened end.
            for (int i = 0; i < count && i < keyList.Count; i++)
            {
                var key = keyList[i];
                if (Input.GetKeyUp(key))
                    DispatchNull(NativeModule.onNullEvent, key);
            }
        }
        var axisList = axes;
        if (axisList is not null && axisList.Count > 0)
        {
            for (int i = 0; i < axisList.Count; i++)
            {
                var axis = axisList[i];
                float value = Input.GetAxis(axis);
                if (value != 0f)
                    DispatchFloat(NativeModule.onFloatEvent, axis, value);
            }
        }
    }
}
