namespace Kv.Engine;

/// <summary>What the host can read of the machine beyond the runtime's own texts; none where it cannot.</summary>
public interface IDeviceFacts
{
    string? DeviceModel { get; }

    string? ProcessorType { get; }
}
