namespace Kv.Client.Core.Application;

/// <summary>How far the run state has brought its modules.</summary>
public enum RunPhase
{
    NotStart = 0,
    Created = 1,
    Done = 2,
}
