namespace Kv.Client.SharedGame;

/// <summary>An object that can return to its starting state.</summary>
public interface IReset
{
    void ResetToStartState();
}
